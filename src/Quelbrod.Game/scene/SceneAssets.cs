using Quelbrod.Game.Dice;
using Quelbrod.Game.Scene.Content;

namespace Quelbrod.Game.Scene;

/// <summary>The scene's view of the procedural content: one place that names every asset it uses.</summary>
internal static class SceneAssets
{
    public static void RegisterOnce() => Assets.RegisterOnce();

    public static Mesh DieMesh => Mesh.AtlasCube;
    public static Mesh BlockMesh => Scenery.BlockMesh;

    public static Texture DieStrip(string id) => DiceSkins.Strip(id);
    public static Texture BombStrip() => DiceSkins.BombStrip();

    public static EnvironmentProperty[] Themes() => BoardThemes.Properties;

    public static Mesh TableMesh(Vector2 half) => FlatRect("table", -half.X, -half.Y, half.X, half.Y);
    public static Mesh GroundMesh(float half) => BoardThemes.GroundMesh(half);

    public static GameObject Board(Material floor, GameObject parent) => BoardThemes.BuildBoard(floor, parent);

    /// <summary>A rectangle in the ground plane facing up; the texture's top row lies at the far (+z) edge.</summary>
    static Mesh FlatRect(string name, float x0, float z0, float x1, float z1) => new(name,
        new Vector3[] { new(x0, 0, z0), new(x1, 0, z0), new(x1, 0, z1), new(x0, 0, z1) },
        new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
        new Vector2[] { new(0, 1), new(1, 1), new(1, 0), new(0, 0) },
        new[] { 0, 2, 1, 0, 3, 2 });

    public static GameObject Ladder(Vector3 from, Vector3 to, Scenery.Look look) => Scenery.Ladder(from, to, look);
    public static GameObject Snake(Vector3 from, Vector3 to, Scenery.Look look) => Scenery.Snake(from, to, look);
    public static Scenery.Look SceneryLook(Color c, SideMark cue) => Scenery.Look.Of(c, cue);

    public static Material TrailMaterial(Color c, SideMark cue) => Scenery.TrailMaterial(c, cue);

    /// <summary>The die turns in the hand while it waits, so no two throws start alike.</summary>
    public static Behaviour HandSpin(GameObject holder)
    {
        var spin = holder.AddComponent<HandSpin>();
        spin.rotationSpeed = 210f;
        return spin;
    }

    public static Template Effect(string name, int kind) => Effects.Template(name, kind);

    public static void StylePopUp(TextMesh text, float size) => Effects.StylePopUp(text, size);

    public static AudioClip? Sound(string slot) => Sounds.Has(slot) ? Sounds.Make(slot) : null;
    public static AudioClip[] Perfects() => Sounds.Perfects();
}

/// <summary>
/// Tumbles a die in the hand about an axis of its own, drawn afresh with a random starting turn each time it
/// starts: a throw made a fixed time after the dice were presented (a bot's whole-second wait, a steady hand)
/// must not always start from the same face, or the dice would favour some numbers.
/// </summary>
internal sealed class HandSpin : Behaviour
{
    public float rotationSpeed = 210f;
    Vector3 axis = Vector3.UnitZ;

    protected override void OnEnable()
    {
        axis = Vector3.Normalize(new Vector3(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(0.5f, 1f)));
        Transform.Rotate(axis, Rand.Range(0f, 360f), selfSpace: true);
    }

    protected override void Update() => Transform.Rotate(axis, rotationSpeed * Time.deltaTime, selfSpace: true);
}
