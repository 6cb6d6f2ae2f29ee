namespace Quelbrod.Game.Dice;

/// <summary>Where on the screen the board and the dice in the hand must show, as fractions of the screen
/// (0 to 1, origin bottom-left). The pages leave these areas free of panels.</summary>
public readonly record struct ViewFrame(Rect board, Rect hand)
{
    /// <summary>The whole screen for both, less a thin margin.</summary>
    public static ViewFrame Whole { get; } = new(new Rect(0.02f, 0.02f, 0.96f, 0.96f), new Rect(0.02f, 0.02f, 0.96f, 0.96f));
}

/// <summary>
/// Moves the camera, never turning it, so the board with the figures on it fills the area of the screen the
/// pages leave free, and the dice in the local player's hand stay in view too. Refits whenever the window's
/// shape or that free area changes.
/// </summary>
/// <remarks>Works in the rig's own space, so the guest's half-turned rig frames its side the same way.</remarks>
internal sealed class CameraFit : Behaviour
{
    // The board with its rim, and head room for a figure standing on a corner square.
    static readonly Vector3[] boardPoints = Box(4.85f, 7.85f, 0, 1.4f, 0);
    // The dice held in front of the near end of the table (a pair sits side by side).
    static readonly Vector3[] handPoints = Box(1.2f, 1.0f, 0.5f, 2.7f, -9.32f);
    // The far end's hand, where the second person of a pass-and-play match holds the dice.
    static readonly Vector3[] farHandPoints = Box(1.2f, 1.0f, 0.5f, 2.7f, 9.32f);

    const float Near = 2f;

    Camera? cam;
    CameraController? rig;
    (Vector2 screen, ViewFrame frame, bool bothHands) fitted;

    protected override void Awake() => cam = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        rig ??= GameObject.GetComponentInParent<CameraController>();
        if (cam == null) return;
        var screen = Host.ScreenSize;
        var frame = rig?.frame ?? ViewFrame.Whole;
        bool bothHands = rig?.bothHands ?? false;
        if (screen.X <= 0 || screen.Y <= 0 || (screen, frame, bothHands) == fitted) return;
        fitted = (screen, frame, bothHands);
        Transform.LocalPosition = Solve(Transform.LocalRotation, cam.FieldOfView, screen.X / screen.Y, frame, bothHands);
    }

    /// <summary>The camera position, in the rig's space, that shows the board as large as the frame allows.</summary>
    internal static Vector3 Solve(Quaternion rotation, float fieldOfView, float aspect, ViewFrame frame, bool bothHands = false)
    {
        float t = MathF.Tan(MathX.Rad(fieldOfView) / 2f);
        var inverse = Quaternion.Inverse(rotation);
        var points = new List<(Vector3 q, Rect ndc)>();
        foreach (var p in boardPoints) points.Add((Vector3.Transform(p, inverse), Ndc(frame.board)));
        foreach (var p in handPoints) points.Add((Vector3.Transform(p, inverse), Ndc(frame.hand)));
        if (bothHands)
            foreach (var p in farHandPoints) points.Add((Vector3.Transform(p, inverse), Ndc(frame.board)));

        // In the camera's own axes a point seen from d is q - d; keeping its projection inside a rectangle is
        // linear in d, so for a given depth each axis gives an interval of offsets, and the nearest depth whose
        // intervals are not empty is found by halving (the slack shrinks steadily as the camera comes closer).
        float far = -300f, near = points.Min(p => p.q.Z) - Near;
        if (!Feasible(points, near, t, aspect, out _, out _))
        {
            for (int i = 0; i < 40; i++)
            {
                float mid = (far + near) / 2;
                if (Feasible(points, mid, t, aspect, out _, out _)) far = mid; else near = mid;
            }
            near = far;
        }
        Feasible(points, near, t, aspect, out var x, out var y);
        return Vector3.Transform(new Vector3(x, y, near), rotation);
    }

    static bool Feasible(List<(Vector3 q, Rect ndc)> points, float dz, float t, float aspect, out float dx, out float dy)
    {
        float xMin = float.MinValue, xMax = float.MaxValue, yMin = float.MinValue, yMax = float.MaxValue;
        foreach (var (q, r) in points)
        {
            float depth = q.Z - dz;
            // x0 <= (q.x - dx) / (depth t aspect) <= x1, and the same for y without the aspect.
            xMax = MathF.Min(xMax, q.X - r.x * t * aspect * depth);
            xMin = MathF.Max(xMin, q.X - (r.x + r.width) * t * aspect * depth);
            yMax = MathF.Min(yMax, q.Y - r.y * t * depth);
            yMin = MathF.Max(yMin, q.Y - (r.y + r.height) * t * depth);
        }
        dx = (xMin + xMax) / 2;
        dy = (yMin + yMax) / 2;
        return xMin <= xMax && yMin <= yMax;
    }

    static Rect Ndc(Rect r) => new(r.x * 2 - 1, r.y * 2 - 1, r.width * 2, r.height * 2);

    static Vector3[] Box(float halfX, float halfZ, float y0, float y1, float z)
    {
        var list = new List<Vector3>();
        foreach (var sx in new[] { -1f, 1f })
        foreach (var sz in new[] { -1f, 1f })
        foreach (var y in new[] { y0, y1 })
            list.Add(new Vector3(sx * halfX, y, z + sz * halfZ));
        return list.ToArray();
    }
}
