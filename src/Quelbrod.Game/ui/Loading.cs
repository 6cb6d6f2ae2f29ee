namespace Quelbrod.Game.Ui;

/// <summary>A wait indicator: spins clockwise at 120° per second.</summary>
public sealed class Loading : Behaviour
{
    protected override void Update() => Transform.Rotate(Vector3.UnitZ, -120f * Time.deltaTime);
}
