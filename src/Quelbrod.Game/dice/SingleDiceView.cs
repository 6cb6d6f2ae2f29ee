/*
 * Resets a die to its held pose, then throws it with a swipe direction and random spin. ResetDice
 * freezes the body; Throw releases it and marks it thrown.
 */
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
        Transform.LocalPosition = initialPosition;
        diceView.meshTransform.LocalScale = initialScale;
    }

    public void Throw(Vector3 dir)
    {
        diceView.isToCheck = false;
        diceView.ResetTimers();
        if (zRotation.IsAlive()) zRotation!.Enabled = false;
        var rb = diceView.rb;
        rb.isKinematic = false;
        // Only the swipe's direction counts, not its length: (30, 40) becomes (0.6, 0.8), which
        // the default force turns into 3 and 4. A zero vector stays zero, since normalising it
        // would give NaN.
        var n = dir.LengthSquared() > 0 ? Vector3.Normalize(dir) : Vector3.Zero;
        int s = diceView.playerView.side;
        rb.AddImpulse(new Vector3(n.X * force.X, n.Y * force.Y, force.Z * s));
        rb.maxAngularVelocity = maxAngularVelocity;
        // One chance in three of +1, otherwise −1.
        int a = Rand.Range(0, 3) == 0 ? 1 : -1;
        int b = Rand.Range(0, 3) == 0 ? 1 : -1;
        rb.AddTorque(new Vector3(1, a, b) * torque);
        diceView.isThrown = true;
    }
}
