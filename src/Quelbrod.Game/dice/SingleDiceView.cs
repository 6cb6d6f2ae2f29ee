namespace Quelbrod.Game.Dice;

/// <summary>Holds one die in the hand and throws it.</summary>
public sealed class SingleDiceView : Behaviour
{
    public DiceView diceView = null!;
    public Vector3 initialPosition;
    public Vector3 initialScale = Vector3.One;
    public Vector3 force = new(5, 5, 5);
    public float torque = 100f;
    public float maxAngularVelocity = 1000f;
    public Behaviour? zRotation;

    public void ResetDice()
    {
        GameObject.SetActive(true);
        diceView.isThrown = false;
        Transform.EulerAngles = new Vector3(45, 0, 45);
        if (zRotation.IsAlive()) zRotation!.Enabled = true;
        diceView.rb.isKinematic = true;
        diceView.ClearFlight();
        diceView.TurnFaces(0);
        Transform.LocalPosition = initialPosition;
        diceView.meshTransform.LocalScale = initialScale;
    }

    public void Throw(Vector3 dir)
    {
        diceView.isToCheck = false;
        diceView.ResetTimers();
        if (zRotation.IsAlive()) zRotation!.Enabled = false;
        // A die whose flight was thrown ahead (dealt online) plays it back from the hand instead.
        if (diceView.HasFlight)
        {
            diceView.isThrown = true;
            return;
        }
        var rb = diceView.rb;
        rb.isKinematic = false;
        var (impulse, torque) = Launch(dir, DrawSpin(), DrawSpin());
        rb.AddImpulse(impulse);
        rb.maxAngularVelocity = maxAngularVelocity;
        rb.AddTorque(torque);
        diceView.isThrown = true;
    }

    /// <summary>One sign of the throw's spin: +1 a third of the time, else −1.</summary>
    internal static int DrawSpin() => Rand.Range(0, 3) == 0 ? 1 : -1;

    /// <summary>
    /// The throw's impulse and spin torque: the push along the board is always <see cref="force"/>.z towards the
    /// opponent's end; the swipe only steers sideways (x) and up (y).
    /// </summary>
    internal (Vector3 impulse, Vector3 torque) Launch(Vector3 dir, int spinA, int spinB)
    {
        var n = dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Vector3.Zero;
        int s = diceView.playerView.side;
        return (new Vector3(n.X * force.X, n.Y * force.Y, force.Z * s), new Vector3(1, spinA, spinB) * torque);
    }
}
