namespace Quelbrod.Game.Scene;

/// <summary>The scene's view of the procedural content: one place that names every asset it uses.</summary>
internal static class SceneAssets
{
    static bool registered;

    public static void RegisterOnce()
    {
        if (registered) return;
        registered = true;
        for (int i = 0; i < 15; i++)
        {
            int n = i;
            Resources.Register("Players/char" + n, () => new Template("char" + n, () => SimpleFigure(n)));
        }
        for (int i = 0; i < 5; i++)
        {
            int n = i;
            Resources.Register("Dices/dice_" + n, () => DieStrip("dice_" + n));
        }
        RandomUser.botUserTexture ??= Solid("bot-picture", Color.Hex(0x7A5CFF));
        RandomUser.defaultUserTexture ??= Solid("default-picture", Color.Hex(0x4CC38A));
    }

    public static Mesh DieMesh => Mesh.AtlasCube;
    public static Mesh BlockMesh => Mesh.Cube;

    static readonly Dictionary<string, Texture> strips = new();

    public static Texture DieStrip(string id)
    {
        if (strips.TryGetValue(id, out var t)) return t;
        int k = id.Length > 5 && int.TryParse(id.AsSpan(5), out int n) ? n : 0;
        var colours = new[] { 0xF7F3EA, 0xE84A5F, 0x2A9D8F, 0x264653, 0xF4A261 };
        return strips[id] = Strip(id, Color.Hex((uint)colours[k % colours.Length]), k == 0 ? Color.Black : Color.White);
    }

    public static Texture BombStrip() => strips.TryGetValue("bomb", out var t) ? t : strips["bomb"] = Strip("bomb", Color.Hex(0x202020), Color.Hex(0xFF5533));

    static Texture Strip(string name, Color face, Color pip)
    {
        const int s = 64;
        var tex = new Texture(name, s * 6, s);
        int[] numbers = Templates.FaceNumbers;
        for (int f = 0; f < 6; f++)
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++)
                    tex.SetPixel(f * s + x, y, PipAt(numbers[f], (x + 0.5f) / s, (y + 0.5f) / s) ? pip : face);
        return tex;
    }

    static readonly (float u, float v)[][] pips =
    {
        new[] { (0.5f, 0.5f) },
        new[] { (0.25f, 0.25f), (0.75f, 0.75f) },
        new[] { (0.25f, 0.25f), (0.5f, 0.5f), (0.75f, 0.75f) },
        new[] { (0.25f, 0.25f), (0.75f, 0.25f), (0.25f, 0.75f), (0.75f, 0.75f) },
        new[] { (0.25f, 0.25f), (0.75f, 0.25f), (0.5f, 0.5f), (0.25f, 0.75f), (0.75f, 0.75f) },
        new[] { (0.25f, 0.25f), (0.75f, 0.25f), (0.25f, 0.5f), (0.75f, 0.5f), (0.25f, 0.75f), (0.75f, 0.75f) },
    };

    static bool PipAt(int n, float u, float v)
    {
        foreach (var (pu, pv) in pips[n - 1])
            if ((u - pu) * (u - pu) + (v - pv) * (v - pv) < 0.011f) return true;
        return false;
    }

    static Texture Solid(string name, Color c)
    {
        var t = new Texture(name, 8, 8);
        for (int y = 0; y < 8; y++) for (int x = 0; x < 8; x++) t.SetPixel(x, y, c);
        return t;
    }

    static GameObject SimpleFigure(int n)
    {
        var go = new GameObject("char" + n);
        var body = new GameObject("Body", go);
        body.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
        body.Transform.LocalScale = new Vector3(0.55f, 0.9f, 0.55f);
        var mr = body.AddComponent<MeshRenderer>();
        mr.Mesh = Mesh.Cylinder;
        mr.Material = new Material("figure") { Color = Color.Lerp(Color.Hex(0xFFB703), Color.Hex(0x8338EC), n / 14f) };
        return go;
    }

    public static EnvironmentProperty[] Themes()
    {
        var a = Checker("squares-a", Color.Hex(0xF2E8CF), Color.Hex(0xA7C957));
        return new[] { new EnvironmentProperty(Solid("c", Color.Hex(0x386641)), a, Solid("p", Color.Hex(0x6A994E)), Color.Hex(0x1B2A22)) };
    }

    static Texture Checker(string name, Color a, Color b)
    {
        var t = new Texture(name, 9, 15) { Smooth = false };
        for (int y = 0; y < 15; y++) for (int x = 0; x < 9; x++) t.SetPixel(x, y, (x + y) % 2 == 0 ? a : b);
        return t;
    }

    public static Mesh TableMesh(Vector2 half) => FlatRect("table", -half.X, -half.Y, half.X, half.Y);
    public static Mesh FloorMesh() => FlatRect("floor", -4.5f, -7.5f, 4.5f, 7.5f);
    public static Mesh GroundMesh(float half) => FlatRect("ground", -half, -half, half, half);

    /// <summary>A rectangle in the ground plane facing up; the texture's top row lies at the far (+z) edge.</summary>
    static Mesh FlatRect(string name, float x0, float z0, float x1, float z1) => new(name,
        new Vector3[] { new(x0, 0, z0), new(x1, 0, z0), new(x1, 0, z1), new(x0, 0, z1) },
        new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
        new Vector2[] { new(0, 1), new(1, 1), new(1, 0), new(0, 0) },
        new[] { 0, 2, 1, 0, 3, 2 });

    public static GameObject Ladder(Vector3 from, Vector3 to) => Bar("Ladder", from, to, Color.Hex(0xC68B59));
    public static GameObject Snake(Vector3 from, Vector3 to) => Bar("Snake", from, to, Color.Hex(0x7B2CBF));

    static GameObject Bar(string name, Vector3 from, Vector3 to, Color c)
    {
        var go = new GameObject(name);
        var d = to - from;
        go.Transform.Position = (from + to) / 2 + new Vector3(0, 0.08f, 0);
        go.Transform.LocalEulerAngles = new Vector3(0, MathF.Atan2(d.X, d.Z) * 180 / MathF.PI, 0);
        go.Transform.LocalScale = new Vector3(0.3f, 0.05f, d.Length());
        var mr = go.AddComponent<MeshRenderer>();
        mr.Material = new Material(name) { Color = c };
        return go;
    }

    /// <summary>The die turns in the hand while it waits, so no two throws start alike.</summary>
    public static Behaviour HandSpin(GameObject holder)
    {
        var spin = holder.AddComponent<ZRotation>();
        spin.rotationSpeed = 210f;
        spin.isSelf = true;
        return spin;
    }

    public static void StyleEffect(ParticleSystem ps, int kind)
    {
        ps.burst = kind == 0 ? 70 : kind == 1 ? 50 : 24;
        ps.startColor = kind == 0 ? Color.Hex(0xFF6B35) : kind == 1 ? Color.Hex(0xFFD166) : Color.Hex(0x9BE7FF);
        ps.startSpeed = kind == 0 ? 7 : 5;
        ps.startLifetime = 0.9f;
    }

    public static AudioClip? Sound(string slot) => null;
}
