using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Quelbrod.Engine.Physics;

/// <summary>The host's physics: Jitter2 bodies for the scene's <see cref="Rigidbody"/> and <see cref="BoxCollider"/> components.</summary>
/// <remarks>
/// One fixed step (<see cref="Step"/>, called by the host after FixedUpdate): bring the world in line with the scene
/// (bodies and shapes in or out, transforms moved by the game, pending torques); Jitter's step (one thread,
/// deterministic solver); cap spins and write dynamic poses to their transforms; test triggers; then deliver the
/// contact and trigger callbacks of that step, on the calling thread. Nothing is called back from inside Jitter's step.
/// </remarks>
public sealed partial class PhysicsWorld : IDisposable
{
    // Once per process; a second caller waits for a warm-up already running on another thread.
    static readonly Lazy<bool> warmedUp = new(RunWarmup);

    readonly EngineHost host;
    readonly World world;
    readonly uint[] ignoredLayers = new uint[32];
    bool layersChanged;
    // Set when bodies or shapes came, went or were moved by the scene since the last step.
    bool structureChanged = true;
    bool stepping;
    int nextId = 1;

    internal PhysicsWorld(EngineHost host)
    {
        this.host = host;
        // Warmed up before this world is made, so its bodies' ids follow the same ids whichever thread warmed up.
        Warmup();
        world = CreateWorld();
        world.BroadPhaseFilter = new LayerFilter(this);
    }

    /// <summary>Gravity in world units per second squared; (0, -9.81, 0) by default.</summary>
    public Vector3 gravity
    {
        get => world.Gravity.ToNumerics();
        set => world.Gravity = value.ToJ();
    }

    /// <summary>True while Jitter is stepping (tests use it to check callbacks come after the step).</summary>
    internal bool IsStepping => stepping;

    /// <summary>Makes bodies on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (and triggers ignore them).</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a);
        CheckLayer(b);
        if (ignore)
        {
            ignoredLayers[a] |= 1u << b;
            ignoredLayers[b] |= 1u << a;
        }
        else
        {
            ignoredLayers[a] &= ~(1u << b);
            ignoredLayers[b] &= ~(1u << a);
        }
        layersChanged = true;
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a);
        CheckLayer(b);
        return LayersIgnored(a, b);
    }

    internal bool LayersIgnored(int a, int b) => (ignoredLayers[a & 31] & (1u << (b & 31))) != 0;

    static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
    }

    /// <summary>Steps a throwaway world once per process, so the first real steps are not slow (JIT and pools).</summary>
    public static void Warmup() => _ = warmedUp.Value;

    /// <summary>Starts the warm-up on a worker thread, so a launch can do other work meanwhile; the first world waits for it.</summary>
    public static void WarmupInBackground() => Task.Run(Warmup);

    static bool RunWarmup()
    {
        using var w = CreateWorld();
        var floor = w.CreateRigidBody();
        floor.AddShape(new BoxShape(10, 1, 10));
        floor.Position = new Jitter2.LinearMath.JVector(0, -0.5f, 0);
        floor.MotionType = Jitter2.Dynamics.MotionType.Static;
        for (int i = 0; i < 2; i++)
        {
            var b = w.CreateRigidBody();
            b.AddShape(new TransformedShape(new BoxShape(1), new Jitter2.LinearMath.JVector(0, 0.1f, 0)));
            b.Position = new Jitter2.LinearMath.JVector(i * 0.3f, 1.5f + i, 0);
            b.AngularVelocity = new Jitter2.LinearMath.JVector(3, 1, 2);
        }
        var probe = new BoxSupport(new Vector3(0.5f));
        var id = Jitter2.LinearMath.JQuaternion.Identity;
        var at = new Jitter2.LinearMath.JVector(0, -0.5f, 0);
        var origin = Jitter2.LinearMath.JVector.Zero;
        for (int i = 0; i < 90; i++)
        {
            w.Step(1f / 60f, false);
            var floorShape = floor.Shapes[0];
            NarrowPhase.Overlap(probe, floorShape, id, id, origin, at);
        }
        return true;
    }

    internal static World CreateWorld() => new()
    {
        Gravity = new Jitter2.LinearMath.JVector(0, -9.81f, 0),
        SolveMode = SolveMode.Deterministic,
        // Boxes need no triangle-edge filtering (the default narrow-phase filter).
        NarrowPhaseFilter = null,
    };

    /// <summary>One fixed step of <paramref name="dt"/> seconds; see the class remarks for the order.</summary>
    internal void Step(float dt)
    {
        if (dt <= 0) return;
        SyncScene(dt);
        // With every body asleep, held or fixed and nothing added, removed or moved, Jitter's step would change
        // nothing: skip its fixed cost.
        if (structureChanged || AnyBodyAwake())
        {
            structureChanged = false;
            stepping = true;
            try { world.Step(dt, multiThread: false); }
            finally { stepping = false; }
        }
        AfterStep();
        UpdateTriggers();
        DeliverEvents();
    }

    bool AnyBodyAwake()
    {
        foreach (var rb in rigidbodies)
            if (rb.body is { } b && b.MotionType == Jitter2.Dynamics.MotionType.Dynamic && b.IsActive) return true;
        return false;
    }

    public void Dispose()
    {
        foreach (var rb in rigidbodies) { rb.OnLeftWorld(); rb.world = null; }
        foreach (var c in colliders) { ForgetShape(c); c.world = null; }
        rigidbodies.Clear();
        colliders.Clear();
        if (!world.IsDisposed) world.Dispose();
    }

    /// <summary>The layer matrix, applied to every pair of shapes whose boxes overlap.</summary>
    sealed class LayerFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not IColliderShape ca || b is not IColliderShape cb || !owner.LayersIgnored(ca.Collider.layer, cb.Collider.layer);
    }

    internal static Vector3 BodyPosition(JRigidBody b) => b.Position.ToNumerics();
}
