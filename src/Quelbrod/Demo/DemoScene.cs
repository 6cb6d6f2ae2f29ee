/*
 * Registers scene 0 with the engine host and builds it: lighting, a tilted camera, the board, one
 * die and two labels. Build makes the DieThrower last because it needs the die, the camera and
 * both texts. What is seen and what is hit are partly separate: the board has a mesh and a
 * collider, the rails only a mesh, the walls and lid only colliders. The board parts take their
 * extents from Columns and Rows.
 */
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Engine.Physics;
using Quelbrod.Engine.Rendering;
using Quelbrod.Engine.UI;

namespace Quelbrod.Demo;

/// <summary>The dice demonstration: the 9 x 15 board, its walls, one die thrown with a drag, and a label with the face read.</summary>
/// <remarks>World units are board squares; the board is centred on the origin with its top at y = 0, the player at -z.</remarks>
internal static class DemoScene
{
    /// <summary>
    /// The board, rails, walls and lid follow these numbers, but the camera position in Build is
    /// fixed and has to be adjusted by hand.
    /// </summary>
    public const int Columns = 9, Rows = 15;
    const float WallHeight = 9f, WallThickness = 1f;

    /// <summary>
    /// Only registers the builder; nothing is created until the host runs it.
    /// </summary>
    public static void Install(EngineHost host, bool autothrow) => host.RegisterScene(0, () => Build(host, autothrow));

    static void Build(EngineHost host, bool autothrow)
    {
        host.Lighting.Background = Color.Hex(0x1B2433);
        host.Lighting.Direction = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
        // Softer than the default so the light squares keep their colour instead of burning to white.
        host.Lighting.LightColor = new Color(0.8f, 0.77f, 0.72f);
        host.Lighting.Ambient = new Color(0.3f, 0.32f, 0.38f);

        var cameraObject = new GameObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 52f;
        // The eye is 17.5 up and 14.1 back from the target (13.5 + 0.6), so the camera looks down
        // at about 51 degrees.
        LookAt(cameraObject.Transform, new Vector3(0, 17.5f, -13.5f), new Vector3(0, 0, 0.6f));

        BuildBoard();
        var die = BuildDie();
        var (label, hint) = BuildLabels();

        var thrower = new GameObject("Demo").AddComponent(new DieThrower(die, camera, label, hint) { Autothrow = autothrow });
        _ = thrower;
    }

    static void BuildBoard()
    {
        float halfW = Columns / 2f, halfL = Rows / 2f;
        var wood = new Material("demo_wood") { Color = Color.Hex(0x7A4E2D) };
        var rail = new Material("demo_rail") { Color = Color.Hex(0x5C3A22) };

        // Spans y from -0.75 to -0.05 while the board spans -0.1 to 0, so the two tops never share
        // a plane. The extra 1.2 leaves a 0.6 rim on each side for the rails.
        Box("Base", new Vector3(0, -0.4f, 0), new Vector3(Columns + 1.2f, 0.7f, Rows + 1.2f), wood);
        var board = Box("Board", new Vector3(0, -0.05f, 0), new Vector3(Columns, 0.1f, Rows),
            new Material("demo_board") { MainTexture = DemoArt.Checker(Columns, Rows) });
        var floor = board.AddComponent<BoxCollider>();
        floor.friction = 0.6f;
        floor.restitution = 0.3f;

        // Low rails to look at; tall invisible walls and a lid keep even a hard throw on the board.
        Box("Rail N", new Vector3(0, 0.2f, halfL + 0.3f), new Vector3(Columns + 1.2f, 0.5f, 0.6f), rail);
        // Each rail is 0.6 thick and centred 0.3 outside the board, so its inner face lies exactly
        // on the edge, here z = -7.5. The N and S rails are 1.2 longer and fill the corners, so E
        // and W need only the board's length.
        Box("Rail S", new Vector3(0, 0.2f, -halfL - 0.3f), new Vector3(Columns + 1.2f, 0.5f, 0.6f), rail);
        Box("Rail E", new Vector3(halfW + 0.3f, 0.2f, 0), new Vector3(0.6f, 0.5f, Rows), rail);
        Box("Rail W", new Vector3(-halfW - 0.3f, 0.2f, 0), new Vector3(0.6f, 0.5f, Rows), rail);

        // Half sizes, because positions are centres: the walls stand from y = 0 to 9, and with t =
        // 0.5 the east wall's inner face is at x = 4.5, the board's edge. The extra 2 in length
        // makes the walls overlap at the corners and leaves no gap.
        float y = WallHeight / 2f, t = WallThickness / 2f;
        Wall("Wall N", new Vector3(0, y, halfL + t), new Vector3(Columns + 2, WallHeight, WallThickness));
        Wall("Wall S", new Vector3(0, y, -halfL - t), new Vector3(Columns + 2, WallHeight, WallThickness));
        Wall("Wall E", new Vector3(halfW + t, y, 0), new Vector3(WallThickness, WallHeight, Rows + 2));
        Wall("Wall W", new Vector3(-halfW - t, y, 0), new Vector3(WallThickness, WallHeight, Rows + 2));
        Wall("Lid", new Vector3(0, WallHeight + t, 0), new Vector3(Columns + 2, WallThickness, Rows + 2));
    }

    /// <summary>
    /// The size is applied as the transform's scale, so it also scales whatever is added to the
    /// returned object.
    /// </summary>
    static GameObject Box(string name, Vector3 position, Vector3 size, Material material)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = Mesh.Cube;
        mr.Material = material;
        mr.CastShadow = false;
        return go;
    }

    /// <summary>
    /// Here the size goes to the collider and the scale is left alone; without a MeshRenderer
    /// nothing is drawn.
    /// </summary>
    static void Wall(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = position;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        // Slippery and a little lively, so a die glances off instead of climbing the wall.
        c.friction = 0.1f;
        c.restitution = 0.4f;
    }

    static Rigidbody BuildDie()
    {
        var go = new GameObject("Die");
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = Mesh.AtlasCube;
        mr.Material = new Material("demo_die") { MainTexture = DemoArt.DieAtlas() };
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.friction = 0.6f;
        rb.restitution = 0.3f;
        // Limits how fast a hard throw can spin the die.
        rb.maxAngularVelocity = 12f;
        return rb;
    }

    static (Text label, Text hint) BuildLabels()
    {
        var canvasObject = new GameObject("Canvas");
        canvasObject.AddComponent<RectTransform>().Stretch();
        canvasObject.AddComponent<Canvas>();

        var panel = Ui("Result Panel", canvasObject);
        panel.Place(new Vector2(0.5f, 1f), new Vector2(760, 220), new Vector2(0, -70));
        var panelImage = panel.GameObject.AddComponent<Image>();
        panelImage.color = new Color(0.06f, 0.08f, 0.12f, 0.72f);
        panelImage.cornerRadius = 48;
        panelImage.raycastTarget = false;

        // A child of the panel, stretched over it, so moving or resizing the panel carries the
        // text along.
        var label = Ui("Face Label", panel.GameObject).GameObject.AddComponent<Text>();
        label.RectTransform.Stretch();
        label.fontSize = 92;
        label.bold = true;
        label.color = Color.White;
        label.shadow = new Color(0, 0, 0, 0.6f);

        var hint = Ui("Hint", canvasObject).GameObject.AddComponent<Text>();
        hint.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(1000, 120), new Vector2(0, 60));
        hint.fontSize = 50;
        hint.color = new Color(0.92f, 0.94f, 1f, 0.9f);
        hint.shadow = new Color(0, 0, 0, 0.7f);
        return (label, hint);
    }

    static RectTransform Ui(string name, GameObject parent) => new GameObject(name, parent).AddComponent<RectTransform>();

    /// <summary>Places a transform at <paramref name="eye"/> with its forward axis towards <paramref name="target"/>, y up.</summary>
    public static void LookAt(Transform t, Vector3 eye, Vector3 target)
    {
        // The eye must not coincide with the target or lie straight above or below it: the vector
        // normalised here or in the next step would be zero and the rotation would become NaN.
        var forward = Vector3.Normalize(target - eye);
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        // Already of unit length, since forward and right are perpendicular unit vectors. The
        // order of the factors matters: forward +Z gives right +X and up +Y.
        var up = Vector3.Cross(forward, right);
        // The axes are the rows because System.Numerics multiplies row vectors, so local +Z turns
        // into forward.
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        t.LocalPosition = eye;
        t.LocalRotation = Quaternion.CreateFromRotationMatrix(m);
    }
}
