
namespace Quelbrod.Game.Scene.Content;

/// <summary>The looks of the dice effects, the celebration and the floating "+n".</summary>
internal static class Effects
{
    /// <summary>Effect kinds in the order of the effects pool: 0 bomb blast, 1 six, 2 any other number; 3 one confetti burst.</summary>
    public const int Bomb = 0, Six = 1, Point = 2, Confetti = 3;

    static readonly Color[] fire = { Color.Hex(0xFFE45A), Color.Hex(0xFFA22E), Color.Hex(0xFF5A1E), Color.Hex(0xFFF3C0) };
    static readonly Color[] gold = { Color.Hex(0xFFD23A), Color.Hex(0xFFF08A), Color.Hex(0xFFFFFF), Color.Hex(0xFFB020) };
    static readonly Color[] cool = { Color.Hex(0x9BE7FF), Color.Hex(0xFFFFFF), Color.Hex(0x7CC8FF) };
    static readonly Color[] party = { Color.Hex(0xFF4F6A), Color.Hex(0xFFD23A), Color.Hex(0x3AD07A), Color.Hex(0x3A9BFF), Color.Hex(0xB47CFF), Color.Hex(0xFF9A2E) };

    /// <summary>One particle layer: burst size, speed, life, size, gravity, spread, palette.</summary>
    readonly record struct Layer(int Burst, float Speed, float Life, float Size, float Gravity, float Spread, Color[] Colors, float Duration = 0.1f, float Rate = 0);

    // Particles are soft discs: small and bright reads as sparks and confetti; large ones turn to grey smudges.
    static Layer[] Layers(int kind) => kind switch
    {
        Bomb => new[]
        {
            new Layer(90, 6.5f, 0.65f, 0.34f, 2f, 180, fire),
            new Layer(50, 11f, 0.55f, 0.13f, 9f, 110, new[] { Color.Hex(0xFFF3C0), Color.Hex(0xFFB020), Color.White }),
            new Layer(24, 1.6f, 1.1f, 0.42f, -1.5f, 80, new[] { Color.Hex(0xFFC070, 0.55f), Color.Hex(0xFF8A3A, 0.5f) }),
        },
        Six => new[]
        {
            new Layer(70, 6.5f, 1.1f, 0.24f, 7f, 40, gold),
            new Layer(36, 3.2f, 0.6f, 0.16f, 0f, 180, new[] { Color.White, Color.Hex(0xFFF08A) }),
            new Layer(0, 1.4f, 1.1f, 0.14f, -1.5f, 70, new[] { Color.White, Color.Hex(0xFFF08A) }, Duration: 0.9f, Rate: 45),
        },
        Point => new[]
        {
            new Layer(34, 4.5f, 0.8f, 0.2f, 6f, 50, cool),
            new Layer(18, 2.2f, 0.45f, 0.14f, 0f, 180, new[] { Color.White }),
        },
        Confetti => new[]
        {
            new Layer(80, 6f, 1.8f, 0.2f, 5f, 55, party),
            new Layer(20, 2.8f, 0.6f, 0.15f, 0f, 180, new[] { Color.White, Color.Hex(0xFFF08A) }),
        },
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Effects are 0 bomb, 1 six, 2 point, 3 confetti."),
    };

    /// <summary>Styles a single system as the main layer of an effect, for scenes that keep one system per effect.</summary>
    public static void Style(ParticleSystem ps, int kind) => Apply(ps, Layers(kind)[0]);

    /// <summary>
    /// A pooled effect: several layered systems under one object that play when it is activated and switch it off
    /// when all have finished.
    /// </summary>
    public static Template Template(string name, int kind) => new(name, () => Build(name, kind));

    /// <summary>Builds an effect object at once; its systems wait for the object's activation to play.</summary>
    public static GameObject Build(string name, int kind, GameObject? parent = null)
    {
        // Deferred activation, so the systems are styled before they first wake.
        using var scope = (EngineHost.Current ?? throw new InvalidOperationException("No engine host.")).Construct();
        var go = new GameObject(name, parent);
        var systems = Layers(kind).Select((l, i) =>
        {
            var child = new GameObject(name + "_" + i, go);
            var ps = child.AddComponent<ParticleSystem>();
            Apply(ps, l);
            ps.playOnAwake = false;
            return ps;
        }).ToArray();
        var fx = go.AddComponent<ParticleEffects>();
        fx.ps = systems;
        return go;
    }

    /// <summary>The win celebration: confetti bursts popping at random spots above the controller's object.</summary>
    public static Template Celebration(string name = "Celebration", int bursts = 4) => new(name, () =>
    {
        using var scope = (EngineHost.Current ?? throw new InvalidOperationException("No engine host.")).Construct();
        var go = new GameObject(name);
        var cps = go.AddComponent<CelebrationParticleSystem>();
        var list = new List<ParticleSystem>();
        for (int i = 0; i < bursts; i++)
        {
            var b = new GameObject("burst_" + i, go);
            var ps = b.AddComponent<ParticleSystem>();
            Apply(ps, Layers(Confetti)[0]);
            ps.playOnAwake = false;
            b.SetActive(false);
            list.Add(ps);
        }
        cps.particleSystems = list.ToArray();
        cps.maxWaitForNextParticle = 0.35f;
        cps.minRandomXRange = -2.5f; cps.maxRandomXRange = 2.5f;
        cps.minRandomYRange = 0.5f; cps.maxRandomYRange = 2.5f;
        return go;
    });

    /// <summary>The floating "+n": bold warm yellow with a dark plum outline, readable on every theme.</summary>
    public static void StylePopUp(TextMesh text, float size = 1.1f)
    {
        text.characterSize = size;
        text.bold = true;
        text.color = Color.Hex(0xFFE45A);
        text.outline = Color.Hex(0x3A1450, 0.95f);
    }

    /// <summary>The pop-up's text colour for a number: sixes in gold-orange, the rest in warm yellow.</summary>
    public static Color PopUpColor(int number) => number == 6 ? Color.Hex(0xFFAA22) : Color.Hex(0xFFE45A);

    static void Apply(ParticleSystem ps, Layer l)
    {
        ps.burst = l.Burst;
        ps.startSpeed = l.Speed;
        ps.startLifetime = l.Life;
        ps.startSize = l.Size;
        ps.gravity = l.Gravity;
        ps.spread = l.Spread;
        ps.palette = l.Colors;
        ps.startColor = l.Colors[0];
        ps.duration = l.Duration;
        ps.rate = l.Rate;
        ps.speedJitter = 0.5f;
        ps.worldSpace = true;
    }
}
