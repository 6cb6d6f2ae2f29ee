/*
 * Times whole engine frames, without a window, on a made-up scene about the size of a real match.
 * EngineFrameBench builds three variants in turn (dice in flight, no dice, keyboard focus) and
 * hands each scene's Frame method to Harness.Measure as the timed operation. MatchSizedScene
 * builds its objects in the constructor, and each Frame call feeds scripted input and then steps
 * the host once. The nested behaviours keep dice, decor and routines busy meanwhile. The click and
 * contact counters are static, so they run on across scenes.
 */
using System.Collections;
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Engine.Physics;
using Quelbrod.Engine.Rendering;
using Quelbrod.Engine.UI;

namespace Quelbrod.Bench;

/// <summary>One headless engine frame (<see cref="EngineHost.Frame"/> at 1/60 s) with a scene of the match's size.</summary>
/// <remarks>
/// The scene: a board of 9 x 15 tiles with a trail of blocks, ladders and decor (300 mesh renderers in all, a few
/// dozen with an Update or a routine), three dice in flight that are thrown again every 1.5 s, and a gameplay page
/// of about 40 images, texts and buttons, with a tap on it every half second.
/// </remarks>
public sealed class EngineFrameBench : IBenchmark
{
    public string Name => "frame";
    public string Description => "headless EngineHost.Frame(1/60) with ~300 mesh renderers, 3 dice in flight and a 40-element UI page";

    public void Run(BenchOptions options)
    {
        Harness.Header();
        int warmup = options.Quick ? 600 : 3000, samples = options.Quick ? 3000 : 20000;
        using (var scene = new MatchSizedScene(dice: 3, ui: true))
        {
            // One sample is one call of Frame, so input feeding is timed along with the engine.
            // Describe comes after the measurement, so its contacts and clicks include the warm-up
            // frames.
            Harness.Measure("frame (3 dice, UI, 300 meshes)", scene.Frame, warmup, samples);
            Console.WriteLine("  scene: " + scene.Describe());
        }
        using (var idle = new MatchSizedScene(dice: 0, ui: true))
            Harness.Measure("frame (no dice in flight)", idle.Frame, warmup, samples);
        using (var keys = new MatchSizedScene(dice: 0, ui: true, keys: true))
            Harness.Measure("frame (no dice, focus ring shown)", keys.Frame, warmup, samples);
    }
}

/// <summary>The benchmark scene, built once and stepped frame by frame.</summary>
internal sealed class MatchSizedScene : IDisposable
{
    const float Dt = 1f / 60f;
    public readonly EngineHost Host;
    readonly Canvas canvas;
    int frame;
    /// <summary>
    /// Static because the button listeners are made in the static BuildPage; only the three power
    /// buttons raise it.
    /// </summary>
    static int clicks;

    readonly bool keys;

    /// <param name="keys">Instead of taps, an arrow key every half second moves the focus ring, which a window
    /// would look up each frame to draw it.</param>
    public MatchSizedScene(int dice, bool ui, bool keys = false)
    {
        this.keys = keys;
        Host = new EngineHost(seed: 42);
        Host.ScreenSize = new Vector2(540, 960);
        // The GameObject constructors take no host, so the scene is built inside the scope that
        // the host opens.
        using (Host.Construct())
        {
            BuildBoard();
            for (int i = 0; i < dice; i++) Thrower.Create(i);
            canvas = BuildPage(ui);
        }
        PhysicsWorld.Warmup();
        // One frame is stepped here so that the scene's very first frame falls outside the
        // harness's loops.
        Host.Frame(Dt);
    }

    public void Frame()
    {
        if (keys)
        {
            // The test sees the old value and the key choice the raised one: at frame 0 the choice
            // uses 1 / 30 = 0, giving Down, and at frame 30 it uses 31 / 30 = 1, giving Up. The
            // two keys therefore alternate every 30 frames.
            if (frame++ % 30 == 0) Input.TapKey(frame / 30 % 2 == 0 ? Key.Down : Key.Up);
            Host.Frame(Dt);
            // Without a focus ring this variant would measure the wrong thing, so the run stops
            // instead of reporting a number.
            if (Host.UI.FocusRing == null) throw new InvalidOperationException("no focus ring on the page");
            return;
        }
        // A tap on the page every half second (press, then release two frames later).
        var button = new Vector2(270, 120);
        // A cycle of 30 frames is half a second at Dt: pressed at phase 0, released at phase 2,
        // and at phase 15 the pointer is moved elsewhere, still released.
        int phase = frame++ % 30;
        if (phase == 0) Input.FeedPointer(button, true);
        else if (phase == 2) Input.FeedPointer(button, false);
        else if (phase == 15) Input.FeedPointer(new Vector2(270, 500), false);
        Host.Frame(Dt);
    }

    /// <summary>What the scene holds, so a reader can check it is the size claimed; errors would mean it did not run as meant.</summary>
    public string Describe()
    {
        var roots = Host.Roots.ToList();
        // BuildBoard makes 1 board, 135 tiles, 100 blocks, 40 decor pieces and 24 figure parts,
        // 300 renderers in all; each die adds one more. The walls have none.
        int meshes = roots.Sum(r => r.GetComponentsInChildren<MeshRenderer>().Count());
        int graphics = canvas.GameObject.GetComponentsInChildren<Graphic>().Count();
        int buttons = canvas.GameObject.GetComponentsInChildren<Button>().Count();
        int behaviours = roots.Sum(r => r.GetComponentsInChildren<Behaviour>().Count());
        int contacts = Thrower.Contacts;
        return $"{Host.Objects.Count} objects, {behaviours} behaviours, {meshes} mesh renderers, {graphics} UI graphics " +
               $"({buttons} buttons), {contacts} dice contacts, {clicks} clicks, {Host.Errors.Count} errors";
    }

    static void BuildBoard()
    {
        var material = new Material();
        var board = new GameObject("board") { Layer = 9 };
        // The board is 1 high and centred at -0.5, so its top lies at y = 0. The walls' inner
        // faces, at x = ±4.5 and z = ±7.5, meet its edges and keep the dice on it.
        board.Transform.Position = new Vector3(0, -0.5f, 0);
        var boardCollider = board.AddComponent<BoxCollider>();
        boardCollider.size = new Vector3(9, 1, 15);
        board.AddComponent<MeshRenderer>();
        foreach (var (name, pos, size) in new[]
                 {
                     ("wall+x", new Vector3(5, 2, 0), new Vector3(1, 4, 16)), ("wall-x", new Vector3(-5, 2, 0), new Vector3(1, 4, 16)),
                     ("wall+z", new Vector3(0, 2, 8), new Vector3(11, 4, 1)), ("wall-z", new Vector3(0, 2, -8), new Vector3(11, 4, 1)),
                 })
        {
            var w = new GameObject(name) { Layer = 9 };
            w.Transform.Position = pos;
            w.AddComponent<BoxCollider>().size = size;
        }

        var tiles = new GameObject("tiles");
        int count = 1;
        for (int z = 0; z < 15; z++)
        for (int x = 0; x < 9; x++, count++)
        {
            // Tiles are numbered from 1 along x and then row by row along z, centred on the
            // origin: x = 0, z = 1 is tile10 at (-4, 0.01, -6).
            var tile = new GameObject($"tile{count}", tiles);
            tile.Transform.LocalPosition = new Vector3(x - 4, 0.01f, z - 7);
            tile.Transform.LocalScale = new Vector3(0.95f, 0.02f, 0.95f);
            tile.AddComponent<MeshRenderer>().Material = material;
        }
        // The trail of blocks laid so far, ladders and snakes, figures and decor: the rest of the 300.
        var trail = new GameObject("trail");
        for (int i = 0; i < 100; i++)
        {
            // Fills the same grid, nine to a row: block 99 has 99 % 9 = 0 and 99 / 9 = 11, so it
            // stands alone in the twelfth row, at x = -4, z = 4.
            var block = new GameObject($"block{i}", trail);
            block.Transform.LocalPosition = new Vector3(i % 9 - 4, 0.1f, i / 9 - 7);
            block.AddComponent<MeshRenderer>().Mesh = Mesh.Cube;
        }
        for (int i = 0; i < 40; i++)
        {
            var d = new GameObject($"decor{i}");
            d.Transform.Position = new Vector3(MathF.Sin(i) * 6, 0.5f, MathF.Cos(i) * 9);
            d.AddComponent<MeshRenderer>().Mesh = i % 2 == 0 ? Mesh.Sphere : Mesh.Cylinder;
            // Pieces 0 to 19 turn and 35 to 39 bob, so 25 of the 40 have work in each frame and
            // the rest stand still.
            if (i < 20) d.AddComponent<Spinner>();
            if (i >= 35) d.AddComponent<Bobber>();
        }
        for (int i = 0; i < 24; i++)
        {
            // Two stacks of twelve parts: i = 13 is figure1_part1, at x = 1 and y = 0.55.
            var figurePart = new GameObject($"figure{i / 12}_part{i % 12}");
            figurePart.Transform.Position = new Vector3(i / 12 * 2 - 1, 0.5f + i % 12 * 0.05f, -7);
            figurePart.AddComponent<MeshRenderer>();
        }
    }

    static Canvas BuildPage(bool ui)
    {
        var root = new GameObject("page");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        // Without the page the bare canvas is still returned, because Describe counts the graphics
        // below it.
        if (!ui) return canvas;
        var top = Box(root, "top bar", new Vector2(0.5f, 1), new Vector2(1080, 200), new Vector2(0, 0));
        top.AddComponent<Image>();
        for (int p = 0; p < 2; p++)
        {
            // Card 0 hangs from the left edge and card 1 from the right, so the offset changes
            // sign to move both inwards.
            var card = Box(top, $"card{p}", new Vector2(p, 0.5f), new Vector2(400, 160), new Vector2(p == 0 ? 220 : -220, 0));
            card.AddComponent<Image>().cornerRadius = 20;
            Box(card, "picture", new Vector2(0, 0.5f), new Vector2(120, 120), new Vector2(80, 0)).AddComponent<RawImage>();
            Box(card, "timer", new Vector2(0, 0.5f), new Vector2(140, 140), new Vector2(80, 0)).AddComponent<Image>().type = ImageType.Filled;
            Box(card, "name", new Vector2(1, 0.5f), new Vector2(240, 60), new Vector2(-130, 20)).AddComponent<Text>().text = "Player";
            Box(card, "score", new Vector2(1, 0.5f), new Vector2(240, 60), new Vector2(-130, -30)).AddComponent<Text>().text = "0";
        }
        var panel = Box(root, "power panel", new Vector2(0.5f, 0), new Vector2(1080, 300), new Vector2(0, 150));
        panel.AddComponent<Image>();
        for (int i = 0; i < 3; i++)
        {
            // The centres are 340 apart and the buttons 300 wide, which leaves gaps of 40.
            var b = Box(panel, $"power{i}", new Vector2(0.5f, 0.5f), new Vector2(300, 200), new Vector2((i - 1) * 340, 0));
            b.AddComponent<Image>();
            b.AddComponent<Button>().AddListener(() => clicks++);
            Box(b, "label", new Vector2(0.5f, 0.5f), new Vector2(280, 80), Vector2.Zero).AddComponent<Text>().text = "x" + i;
            Box(b, "count", new Vector2(1, 1), new Vector2(60, 60), new Vector2(-30, -30)).AddComponent<Text>().text = "2";
        }
        for (int i = 0; i < 6; i++)
        {
            var b = Box(root, $"button{i}", new Vector2(1, 0.5f), new Vector2(120, 120), new Vector2(-80, 400 - i * 150));
            b.AddComponent<Image>();
            // The listener does nothing, so a tap that lands here does not show in the click
            // count.
            b.AddComponent<Button>().AddListener(() => { });
            Box(b, "icon", new Vector2(0.5f, 0.5f), new Vector2(80, 80), Vector2.Zero).AddComponent<Image>().raycastTarget = false;
            Box(b, "caption", new Vector2(0.5f, 0), new Vector2(120, 30), new Vector2(0, 15)).AddComponent<Text>().text = "menu";
        }
        Box(root, "message", new Vector2(0.5f, 0.5f), new Vector2(900, 120), new Vector2(0, 300)).AddComponent<Text>().text = "Your Turn";
        Box(root, "opponent playing", new Vector2(0.5f, 0.5f), new Vector2(900, 120), new Vector2(0, 200)).AddComponent<Text>().text = "Opponent is playing";
        return canvas;
    }

    /// <summary>
    /// Adds the RectTransform and places it before returning, so a caller only has to add the
    /// graphic or button.
    /// </summary>
    static GameObject Box(GameObject parent, string name, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(anchor, size, position, new Vector2(0.5f, 0.5f));
        return go;
    }

    public void Dispose() => Host.Dispose();

    /// <summary>A die that is thrown from the hand, rolls, and is picked up and thrown again every 90 frames.</summary>
    sealed class Thrower : Behaviour, IOnCollisionEnter
    {
        /// <summary>
        /// Shared by all dice and not reset, so it is a total for the process.
        /// </summary>
        public static int Contacts;
        public void OnCollisionEnter(Collision collision) => Contacts++;

        Rigidbody body = null!;
        int index, frames;

        public static void Create(int index)
        {
            var go = new GameObject($"dice{index}") { Layer = 8 };
            go.AddComponent<BoxCollider>();
            go.AddComponent<MeshRenderer>();
            // A thin trigger on the die's underside; as a child object it turns with the die.
            var face = new GameObject("face", go);
            face.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            var trigger = face.AddComponent<BoxCollider>();
            trigger.isTrigger = true;
            trigger.size = new Vector3(0.8f, 0.05f, 0.8f);
            go.AddComponent<Rigidbody>();
            // Start uses index through Throw to choose the starting place, so it has to be set
            // before Start runs.
            go.AddComponent<Thrower>().index = index;
        }

        protected internal override void Start()
        {
            body = GetRequired<Rigidbody>();
            Throw();
        }

        protected internal override void FixedUpdate()
        {
            // Counts fixed steps: Start makes the first throw, and the next come at steps 90, 180
            // and so on.
            if (++frames % 90 == 0) Throw();
        }

        void Throw()
        {
            // The die is kinematic while it is put back by hand and dynamic again before the
            // impulse and torque, which would not move a kinematic body.
            body.isKinematic = true;
            // Three dice start at x = -1, 0 and 1, side by side near the -z wall, and the impulse
            // below sends them up and towards +z.
            Transform.Position = new Vector3(index - 1, 3, -5);
            // With w fixed at 1 the length is at least 1, so there is no zero quaternion to
            // normalise. The turn is at most 120 degrees, reached when x, y and z are all ±1.
            Transform.Rotation = Quaternion.Normalize(new Quaternion(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), 1));
            body.isKinematic = false;
            body.AddImpulse(new Vector3(Rand.Range(-1f, 1f), 5, 5));
            body.AddTorque(new Vector3(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f)) * 300);
        }
    }

    sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Scaled by the frame time, so the speed does not depend on the frame rate: 90 / 60 = 1.5
        /// for a frame of 1/60 s.
        /// </summary>
        protected internal override void Update() => Transform.Rotate(new Vector3(0, 90 * DeltaTime, 0));
    }

    sealed class Bobber : Behaviour
    {
        /// <summary>
        /// One instance serves all Bobbers, so the loop creates no new wait object at each pause
        /// and adds none to the allocation column.
        /// </summary>
        static readonly WaitForSeconds Pause = new(0.25f);
        protected internal override void Start() => StartRoutine(Bob());

        /// <summary>
        /// Rises for about 0.5 s at 0.2 a second, which is 0.1, waits 0.25 s and drops by the same
        /// 0.1, so the piece does not drift away over a long run. The loop has no end of its own.
        /// </summary>
        IEnumerator Bob()
        {
            while (true)
            {
                for (float t = 0; t < 0.5f; t += DeltaTime)
                {
                    Transform.LocalPosition += new Vector3(0, DeltaTime * 0.2f, 0);
                    yield return null;
                }
                yield return Pause;
                Transform.LocalPosition -= new Vector3(0, 0.1f, 0);
            }
        }
    }
}
