using System.Globalization;
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Engine.Physics;
using Quelbrod.Engine.Rendering;
using Quelbrod.Engine.UI;

namespace Quelbrod.Demo;

/// <summary>Throws the demo die with a mouse drag across the board and reads the face that ends on top.</summary>
/// <remarks>
/// The die waits in the hand above the player's end of the board. A press on the board starts a drag; the release
/// throws the die along the drag (a drag shorter than half a square does nothing) with a random spin. When the die
/// comes to rest flat its top face is shown; a die resting cocked is nudged, one that leaves the board goes back to
/// the hand. Autothrow (headless and unattended runs) throws by itself through the same path.
/// </remarks>
internal sealed class DieThrower(Rigidbody die, Camera camera, Text label, Text hint) : Behaviour
{
    enum Phase { InHand, Dragging, Rolling, Resting }

    public static readonly Vector3 HandPosition = new(0, 1.8f, -5.2f);
    const float MinDrag = 0.5f, MaxThrowSpeed = 7.5f, MinThrowSpeed = 2.5f, LiftSpeed = 3.5f;
    const float FlatTopY = 0.99f, RollTimeout = 12f, AutothrowDelay = 1.2f;
    const int MaxNudges = 3;

    Phase phase = Phase.InHand;
    Vector3 dragStart;
    float phaseTime;
    int nudges, throws;

    /// <summary>Throw without a pointer, whenever the die is ready.</summary>
    public bool Autothrow { get; init; }
    /// <summary>The face read after the last throw (0 before the first result).</summary>
    public int LastFace { get; private set; }
    /// <summary>Throws made so far.</summary>
    public int Throws => throws;
    /// <summary>True from the throw until the face is read.</summary>
    public bool Rolling => phase == Phase.Rolling;

    protected override void Start() => ToHand();

    protected override void Update()
    {
        phaseTime += Time.deltaTime;
        switch (phase)
        {
            case Phase.InHand:
                die.Transform.Rotate(new Vector3(40f, 70f, 25f) * Time.deltaTime);
                if (Autothrow && phaseTime >= AutothrowDelay) AutoThrow();
                else if (Input.pointerDown && !Host.UI.IsPointerOverUI && PointerOnBoard() is Vector3 p) BeginDrag(p);
                break;
            case Phase.Dragging:
                die.Transform.Rotate(new Vector3(120f, 200f, 60f) * Time.deltaTime);
                if (Input.pointerUp || !Input.pointerHeld) EndDrag();
                break;
            case Phase.Rolling:
                WatchRoll();
                break;
            case Phase.Resting:
                if (Autothrow && phaseTime >= AutothrowDelay) { ToHand(); AutoThrow(); }
                else if (Input.pointerDown && !Host.UI.IsPointerOverUI && PointerOnBoard() is Vector3 q) { ToHand(); BeginDrag(q); }
                break;
        }
    }

    void ToHand()
    {
        die.isKinematic = true;
        die.Transform.LocalPosition = HandPosition;
        die.Transform.LocalRotation = MathX.Euler(Rand.Range(0f, 360f), Rand.Range(0f, 360f), Rand.Range(0f, 360f));
        Enter(Phase.InHand);
        hint.text = Autothrow ? "Throwing by itself" : "Drag across the board to throw";
        if (LastFace == 0) label.text = "Throw the die";
    }

    void BeginDrag(Vector3 at)
    {
        dragStart = at;
        Enter(Phase.Dragging);
        hint.text = "Release to throw";
    }

    void EndDrag()
    {
        var end = PointerOnBoard() ?? dragStart;
        var drag = new Vector2(end.X - dragStart.X, end.Z - dragStart.Z);
        if (drag.Length() < MinDrag) { ToHand(); return; }
        Throw(drag);
    }

    void AutoThrow() => Throw(new Vector2(Rand.Range(-2.5f, 2.5f), Rand.Range(3.5f, 6.5f)));

    /// <summary>Throws the die from the hand along a drag on the board (world units, x and z).</summary>
    public void Throw(Vector2 drag)
    {
        var flat = drag * 1.1f;
        float speed = Math.Clamp(flat.Length(), MinThrowSpeed, MaxThrowSpeed);
        flat = Vector2.Normalize(flat) * speed;
        var impulse = new Vector3(flat.X, LiftSpeed, flat.Y) * die.mass;
        die.isKinematic = false;
        die.AddImpulse(impulse);
        die.AddTorque(RandomUnit() * Rand.Range(40f, 90f));
        throws++;
        nudges = 0;
        Enter(Phase.Rolling);
        label.text = "Rolling...";
        hint.text = "";
        DevLog.Write(FormattableString.Invariant($"Demo: throw {throws}, impulse ({impulse.X:0.00}, {impulse.Y:0.00}, {impulse.Z:0.00})"));
    }

    void WatchRoll()
    {
        var pos = die.Transform.Position;
        if (pos.Y < -2f || MathF.Abs(pos.X) > DemoScene.Columns || MathF.Abs(pos.Z) > DemoScene.Rows)
        {
            DevLog.Write("Demo: the die left the board; back to the hand");
            ToHand();
            return;
        }
        bool still = die.IsSleeping || (phaseTime > RollTimeout && die.velocity.Length() < 0.05f && die.angularVelocity.Length() < 0.05f);
        if (!still)
        {
            if (phaseTime > RollTimeout * 2) Nudge("still moving");
            return;
        }
        var (face, topY) = TopFace(die.Transform.Rotation);
        if (topY < FlatTopY && nudges < MaxNudges) { Nudge("resting on an edge"); return; }

        LastFace = face;
        label.text = "Rolled " + face.ToString(CultureInfo.InvariantCulture);
        hint.text = Autothrow ? "Throwing by itself" : "Drag again for another throw";
        DevLog.Write(FormattableString.Invariant($"Demo: the die came to rest after {phaseTime:0.00} s, face {face} up"));
        Enter(Phase.Resting);
    }

    void Nudge(string why)
    {
        nudges++;
        DevLog.Write($"Demo: die {why}; nudging it");
        die.WakeUp();
        die.AddImpulse(new Vector3(0, 2.5f, 0) * die.mass);
        die.AddTorque(RandomUnit() * 30f);
        phaseTime = 0;
    }

    /// <summary>The pips on the face whose normal points most up, and that normal's world y (1 when flat).</summary>
    public static (int face, float topY) TopFace(Quaternion rotation)
    {
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        int best = 0;
        float bestY = float.MinValue;
        for (int i = 0; i < axes.Length; i++)
        {
            float y = Vector3.Transform(axes[i], rotation).Y;
            if (y > bestY) { bestY = y; best = i; }
        }
        return (DemoArt.FaceValues[best], bestY);
    }

    Vector3? PointerOnBoard()
    {
        var (origin, direction) = camera.ScreenPointToRay(Input.pointerPosition);
        if (direction.Y > -1e-4f) return null;
        var hit = origin + direction * (-origin.Y / direction.Y);
        return MathF.Abs(hit.X) <= DemoScene.Columns / 2f + 1 && MathF.Abs(hit.Z) <= DemoScene.Rows / 2f + 1 ? hit : null;
    }

    static Vector3 RandomUnit()
    {
        var v = new Vector3(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f));
        return v.LengthSquared() < 1e-4f ? Vector3.UnitX : Vector3.Normalize(v);
    }

    void Enter(Phase next)
    {
        phase = next;
        phaseTime = 0;
    }
}
