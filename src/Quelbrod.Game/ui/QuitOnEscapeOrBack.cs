namespace Quelbrod.Game.Ui;

/// <summary>Quits at once on the back key (for screens that have no exit question).</summary>
public sealed class QuitOnEscapeOrBack : Behaviour
{
    protected override void Update()
    {
        if (Input.backDown) Host.Quit();
    }
}
