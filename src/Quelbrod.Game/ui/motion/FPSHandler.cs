namespace Quelbrod.Game.Ui.Motion;

/// <summary>Sets the frame rate the window aims at when the scene creates it.</summary>
public sealed class FPSHandler : Behaviour
{
    public int fps = 60;

    protected override void Awake() => Time.targetFrameRate = fps;
}
