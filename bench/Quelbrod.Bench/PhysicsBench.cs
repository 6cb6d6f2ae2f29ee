/*
 * Times single physics steps in three set-ups: an empty Jitter2 world, dice in a bare Jitter2
 * world, and the same number of dice in the engine's physics. RawDice and EngineDice build the
 * same walled board and throw from the same places at the same interval, so their results can be
 * set side by side. Each constructor builds the board, then makes and throws the dice; after that
 * Harness.Measure drives only Step, which renews the throw when due and advances the world once.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Quelbrod.Engine;
using Quelbrod.Engine.Physics;

namespace Quelbrod.Bench;

/// <summary>Physics steps of 1/60 s for one and three dice in flight: Jitter2 alone, then through the engine's world.</summary>
/// <remarks>
/// Dice are thrown from the hand over a walled board and thrown again every 90 steps, so every sample is a step of
/// dice flying, bouncing or rolling, never of sleeping ones. One thread, deterministic solver, as the game runs.
/// </remarks>
public sealed class PhysicsBench : IBenchmark
{
    public string Name => "physics";
    public string Description => "one 1/60 s physics step with 1 and 3 dice in flight (raw Jitter2 and the engine's PhysicsWorld)";

    public void Run(BenchOptions options)
    {
        Harness.Header();
        int warmup = options.Quick ? 1000 : 5000, samples = options.Quick ? 5000 : 50000;
        // Jitter's own floor: its narrow phase walks the whole pair table (16384 slots) every step, bodies or not.
        using (var empty = new World { SolveMode = SolveMode.Deterministic })
            Harness.Measure("jitter step, empty world", () => empty.Step(1f / 60f, multiThread: false), warmup, samples);
        foreach (int n in new[] { 1, 3 })
        {
            var raw = new RawDice(n);
            Harness.Measure($"jitter step, {n} dice", raw.Step, warmup, samples);
            raw.Dispose();
        }
        foreach (int n in new[] { 1, 3 })
        {
            using var engine = new EngineDice(n);
            Harness.Measure($"engine physics step, {n} dice", engine.Step, warmup, samples);
        }
    }

    /// <summary>Jitter2 directly: a static board with walls and n unit boxes.</summary>
    sealed class RawDice : IDisposable
    {
        readonly World world;
        readonly RigidBody[] dice;
        /// <summary>
        /// The fixed seed gives the same sequence of throws on each run.
        /// </summary>
        readonly Random rng = new(42);
        int steps;

        public RawDice(int n)
        {
            world = new World { SolveMode = SolveMode.Deterministic, NarrowPhaseFilter = null };
            // Position is the centre and size the full extent, so the floor's top lies at y = 0.
            // The walls' inner faces stand at x = ±4.5 and z = ±7.5, right at the floor's edges (9
            // / 2 and 15 / 2), and the walls overlap at the corners, leaving no gap for a die.
            Static(new JVector(0, -0.5f, 0), new JVector(9, 1, 15));
            Static(new JVector(5, 2, 0), new JVector(1, 4, 16));
            Static(new JVector(-5, 2, 0), new JVector(1, 4, 16));
            Static(new JVector(0, 2, 8), new JVector(11, 4, 1));
            Static(new JVector(0, 2, -8), new JVector(11, 4, 1));
            dice = new RigidBody[n];
            for (int i = 0; i < n; i++)
            {
                var b = world.CreateRigidBody();
                b.AddShape(new BoxShape(1));
                b.Friction = 0.6f;
                b.Restitution = 0.3f;
                b.DeactivationThreshold = (0.05f, 0.05f);
                dice[i] = b;
                Throw(i);
            }
        }

        void Static(JVector position, JVector size)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(size));
            b.Position = position;
            b.MotionType = MotionType.Static;
        }

        /// <summary>
        /// A value from -1 up to, but not including, 1.
        /// </summary>
        float R() => (float)(rng.NextDouble() * 2 - 1);

        void Throw(int i)
        {
            var b = dice[i];
            // Three dice start side by side at x = -1, 0 and 1, near the wall at negative z, and
            // fly towards the opposite one. A single die starts at x = -1.
            b.Position = new JVector(i - 1, 3, -5);
            // With w fixed at 1 the length is at least 1, so normalising never divides by zero.
            // The price is that the tilt stays within 120 degrees.
            b.Orientation = JQuaternion.Normalize(new JQuaternion(R(), R(), R(), 1));
            b.Velocity = new JVector(R(), 5, 5);
            b.AngularVelocity = new JVector(R(), R(), R()) * 15;
            // A die that came to rest since its last throw may be asleep; waking it makes the next
            // step simulate it.
            b.SetActivationState(true);
        }

        public void Step()
        {
            // Throws again on steps 90, 180 and so on. This happens inside the measured call, so
            // one step in 90 also carries the cost of the throw.
            if (++steps % 90 == 0) for (int i = 0; i < dice.Length; i++) Throw(i);
            world.Step(1f / 60f, multiThread: false);
        }

        public void Dispose() => world.Dispose();
    }

    /// <summary>The same through the engine: scene sync, Jitter's step, pose write-back, face triggers, callbacks.</summary>
    sealed class EngineDice : IDisposable
    {
        readonly EngineHost host;
        readonly Rigidbody[] dice;
        int steps;

        public EngineDice(int n)
        {
            // Comes first, since the objects below are created without naming a host.
            host = new EngineHost(42);
            foreach (var (pos, size) in new[]
                     {
                         (new Vector3(0, -0.5f, 0), new Vector3(9, 1, 15)), (new Vector3(5, 2, 0), new Vector3(1, 4, 16)),
                         (new Vector3(-5, 2, 0), new Vector3(1, 4, 16)), (new Vector3(0, 2, 8), new Vector3(11, 4, 1)),
                         (new Vector3(0, 2, -8), new Vector3(11, 4, 1)),
                     })
            {
                var w = new GameObject("static") { Layer = 9 };
                w.Transform.Position = pos;
                w.AddComponent<BoxCollider>().size = size;
            }
            dice = new Rigidbody[n];
            for (int i = 0; i < n; i++)
            {
                var go = new GameObject($"dice{i}") { Layer = 8 };
                go.AddComponent<BoxCollider>();
                for (int f = 0; f < 6; f++)
                {
                    // Six face triggers, as a die that reads its number from the face touching the board.
                    var face = new GameObject($"face{f}", go);
                    // Faces 0 to 2 lie on +X, +Y and +Z, faces 3 to 5 on the negative sides. For f
                    // = 4, 4 % 3 = 1 picks Y and the factor is -0.5, giving (0, -0.5, 0).
                    var axis = (f % 3) switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * (f < 3 ? 0.5f : -0.5f);
                    face.Transform.LocalPosition = axis;
                    var t = face.AddComponent<BoxCollider>();
                    t.isTrigger = true;
                    // A thin plate: 0.8 - 0.5 * 1.5 = 0.05 along the face's axis and 0.8 along the
                    // other two. Without Abs the negative faces would come out 1.55 thick.
                    t.size = new Vector3(0.8f) - Vector3.Abs(axis) * 1.5f;
                }
                dice[i] = go.AddComponent<Rigidbody>();
                go.AddComponent<ContactCounter>();
            }
            // One whole frame runs before the first throw; from then on Step advances the physics
            // alone, so the rest of a frame stays out of the samples.
            host.Frame(1f / 60f);
            for (int i = 0; i < n; i++) Throw(i);
        }

        void Throw(int i)
        {
            var d = dice[i];
            // The die is placed while kinematic and released before the impulse and torque,
            // because a kinematic body does not respond to forces.
            d.isKinematic = true;
            d.Transform.Position = new Vector3(i - 1, 3, -5);
            d.Transform.Rotation = Quaternion.Normalize(new Quaternion(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), 1));
            d.isKinematic = false;
            d.AddImpulse(new Vector3(Rand.Range(-1f, 1f), 5, 5));
            d.AddTorque(new Vector3(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f)) * 300);
        }

        public void Step()
        {
            if (++steps % 90 == 0) for (int i = 0; i < dice.Length; i++) Throw(i);
            host.Physics.Step(1f / 60f);
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// Gives the engine a receiver for collision and trigger callbacks, so the step includes
    /// delivering them while the handlers themselves cost next to nothing.
    /// </summary>
    sealed class ContactCounter : Behaviour, IOnCollisionEnter, IOnTriggerEnter
    {
        public int Count;
        public void OnCollisionEnter(Collision collision) => Count++;
        public void OnTriggerEnter(BoxCollider other) => Count++;
    }
}
