namespace Quelbrod.Game.Dice;

/// <summary>The arrow that shows a key throw's aim: a shaft and a head lying flat, pointing along the board.</summary>
internal static class AimArrow
{
    static readonly Color Gold = Color.Hex(0xFFD23F);
    // Below the die in the hand and ahead of it, so the die never hides the arrow.
    const float Lift = 0.9f, Ahead = 0.7f;

    public static GameObject Make(GameObject owner)
    {
        var root = new GameObject("AimArrow", owner);
        var material = new Material("AimArrow") { Color = Gold, Unlit = true };
        Part(root, "Shaft", new Vector3(0, 0, 0.65f), new Vector3(0.16f, 0.05f, 1.3f), 0, material);
        // Two bars meeting at the tip, each turned 35 degrees off the shaft.
        const float tip = 1.45f, head = 0.55f, spread = 35f;
        float s = MathF.Sin(MathX.Rad(spread)) * head / 2, c = MathF.Cos(MathX.Rad(spread)) * head / 2;
        Part(root, "HeadLeft", new Vector3(-s, 0, tip - c), new Vector3(0.16f, 0.05f, head), spread, material);
        Part(root, "HeadRight", new Vector3(s, 0, tip - c), new Vector3(0.16f, 0.05f, head), -spread, material);
        return root;
    }

    static void Part(GameObject root, string name, Vector3 at, Vector3 size, float yaw, Material material)
    {
        var go = new GameObject(name, root);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = size;
        go.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.Material = material;
    }

    /// <summary>Lays the arrow from <paramref name="hand"/> along <paramref name="flat"/> (a direction on the board).</summary>
    public static void Place(GameObject arrow, Vector3 hand, Vector3 flat)
    {
        if (flat.LengthSquared() == 0) return;
        flat = Vector3.Normalize(flat);
        arrow.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(flat.X, flat.Z), 0, 0);
        arrow.Transform.Position = hand + new Vector3(0, Lift, 0) + flat * Ahead;
    }
}
