using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Game.Scene.Content;
using Quelbrod.Rules;

namespace Quelbrod.Game.Scene;

internal static partial class SceneBuilder
{
    /// <summary>Half extents of the table the dice land on: the board plus the two hands' ends.</summary>
    static readonly Vector2 tableHalf = new(5.6f, 11.2f);

    static EnvironmentController BuildBoard()
    {
        var root = new GameObject("Environment");
        var env = root.AddComponent<EnvironmentController>();
        var view = root.AddComponent<EnvironmentView>();
        env.environmentView = view;
        env.properties = SceneAssets.Themes();
        env.commonMaterial = new Material("common");
        env.floorMaterial = new Material("floor");
        env.playAreaMaterial = new Material("play-area");

        // The surface the dice fall on: one static box whose top is y = 0, wider than the walls so a die that
        // leant on a wall when the walls went down still lands on it.
        var platform = new GameObject("Platform", root) { Layer = LAYERS.PLATFORM_LAYER };
        var top = platform.AddComponent<BoxCollider>();
        top.size = new Vector3(tableHalf.X * 2 + 8, 1, tableHalf.Y * 2 + 8);
        top.center = new Vector3(0, -0.5f, 0);

        Visual(root, "Table", SceneAssets.TableMesh(tableHalf), env.playAreaMaterial, new Vector3(0, -0.02f, 0));
        Visual(root, "Surroundings", SceneAssets.GroundMesh(160), env.commonMaterial, new Vector3(0, -0.6f, 0));
        SceneAssets.Board(env.floorMaterial, root);

        // Each ladder and snake acts on one side only and wears that side's colour: the local player's for
        // its own, with stripes, the opponent's for the others. Painted for side +1 until the match names the local side.
        Scenery.Look Own() => SceneAssets.SceneryLook(Palette.SelfTrail, SideMark.Striped);
        Scenery.Look Other() => SceneAssets.SceneryLook(Palette.OpponentTrail, SideMark.Plain);
        var looks = new Dictionary<int, Scenery.Look> { [1] = Own(), [-1] = Other() };
        Scenery.Look own = Own(), other = Other();
        view.sideSurfaces = looks.SelectMany(l => l.Value.All.Select((m, i) => new SideSurface(l.Key, m, own.All[i], other.All[i]))).ToArray();
        var scenery = new GameObject("Scenery", root);
        // A board laid from a seed takes the classic pieces' place; the looks stay, so they keep their side's paint.
        void Lay(Board board)
        {
            foreach (var piece in scenery.Transform.Children.ToList()) Object.Destroy(piece.GameObject);
            view.ladders = BoardLayout.Entries(board.Ladders);
            view.snakes = BoardLayout.Entries(board.Snakes);
            foreach (var l in view.ladders)
                SceneAssets.Ladder(l.startPosition, l.endPosition, looks[PlayerController.SideOf(l, +1)]).Transform.SetParent(scenery.Transform, true);
            foreach (var s in view.snakes)
                SceneAssets.Snake(s.startPosition, s.endPosition, looks[PlayerController.SideOf(s, -1)]).Transform.SetParent(scenery.Transform, true);
        }
        Lay(Board.Classic);
        env.layScenery = Lay;

        env.playAreaCollider = BuildWalls(root);
        return env;
    }

    static GameObject Visual(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        if (scale is { } s) go.Transform.LocalScale = s;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = material;
        mr.CastShadow = false;
        return go;
    }

    /// <summary>Invisible walls round the table, up only while thrown dice are moving.</summary>
    static GameObject BuildWalls(GameObject parent)
    {
        var walls = new GameObject("PlayAreaCollider", parent);
        const float h = 6f, t = 1f;
        void Wall(string name, Vector3 centre, Vector3 size)
        {
            var w = new GameObject(name, walls);
            w.Transform.LocalPosition = centre;
            var c = w.AddComponent<BoxCollider>();
            c.size = size;
            c.restitution = 0.4f;
        }
        Wall("Left", new Vector3(-tableHalf.X - t / 2, h / 2, 0), new Vector3(t, h, tableHalf.Y * 2 + 2 * t));
        Wall("Right", new Vector3(tableHalf.X + t / 2, h / 2, 0), new Vector3(t, h, tableHalf.Y * 2 + 2 * t));
        Wall("Near", new Vector3(0, h / 2, -tableHalf.Y - t / 2), new Vector3(tableHalf.X * 2, h, t));
        Wall("Far", new Vector3(0, h / 2, tableHalf.Y + t / 2), new Vector3(tableHalf.X * 2, h, t));
        Wall("Lid", new Vector3(0, h + t / 2, 0), new Vector3(tableHalf.X * 2, t, tableHalf.Y * 2));
        walls.SetActive(false);
        return walls;
    }
}
