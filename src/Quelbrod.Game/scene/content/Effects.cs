using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Dice;

namespace Quelbrod.Game.Scene.Content;

/// <summary>The looks of the dice effects, the celebration and the floating "+n".</summary>
internal static class Effects
{
    /// <summary>Effect kinds in the order of the effects pool: 0 bomb blast, 1 six, 2 any other number; 3 one confetti burst.</summary>
    public const int Bomb = 0, Six = 1, Point = 2, Confetti = 3;

    static readonly Color[] fire = { Color.Hex(0xFFE45A), Color.Hex(0xFFA22E), Color.Hex(0xFF5A1E), Color.Hex(0xFFF3C0) };
    static readonly Color[] smoke = { Color.Hex(0x4A4452, 0.8f), Color.Hex(0x6A6272, 0.7f), Color.Hex(0x2E2A36, 0.8f) };
    static readonly Color[] gold = { Color.Hex(0xFFD23A), Color.Hex(0xFFF08A), Color.Hex(0xFFFFFF), Color.Hex(0xFFB020) };
    static readonly Color[] cool = { Color.Hex(0x9BE7FF), Color.Hex(0xFFFFFF), Color.Hex(0x7CC8FF) };
    static readonly Color[] party = { Color.Hex(0xFF4F6A), Color.Hex(0xFFD23A), Color.Hex(0x3AD07A), Color.Hex(0x3A9BFF), Color.Hex(0xB47CFF), Color.Hex(0xFF9A2E) };

    /// <summary>One particle layer: burst size, speed, life, size, gravity, spread, palette.</summary>
    readonly record struct Layer(int Burst, float Speed, float Life, float Size, float Gravity, float Spread, Color[] Colors, float Duration = 0.1f, float Rate = 0);

    static Layer[] Layers(int kind) => kind switch
    {
        Bomb => new[]
        {
            new Layer(60, 7f, 0.7f, 0.55f, 2f, 180, fire),
            new Layer(26, 2.2f, 1.4f, 1.1f, -1.2f, 70, smoke),
            new Layer(40, 11f, 0.5f, 0.16f, 9f, 100, new[] { Color.Hex(0xFFF3C0), Color.Hex(0xFFB020) }),
        },
        Six => new[]
        {
            new Layer(50, 6.5f, 1.1f, 0.3f, 7f, 40, gold),
            new Layer(24, 3f, 0.8f, 0.5f, 0f, 180, new[] { Color.Hex(0xFFF8D0, 0.9f), Color.Hex(0xFFE070, 0.9f) }),
            new Layer(0, 1.2f, 1.2f, 0.18f, -1f, 60, new[] { Color.White, Color.Hex(0xFFF08A) }, Duration: 0.9f, Rate: 40),
        },
        Point => new[]
        {
            new Layer(26, 4.5f, 0.8f, 0.24f, 6f, 50, cool),
            new Layer(10, 1.5f, 0.5f, 0.45f, 0f, 180, new[] { Color.Hex(0xFFFFFF, 0.7f) }),
        },
        Confetti => new[]
        {
            new Layer(70, 6f, 1.8f, 0.22f, 5f, 55, party),
            new Layer(16, 2.5f, 0.7f, 0.5f, 0f, 180, new[] { Color.Hex(0xFFFFFF, 0.8f), Color.Hex(0xFFF08A, 0.8f) }),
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

    public static GameObject Build(string name, int kind, GameObject? parent = null)
    {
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
