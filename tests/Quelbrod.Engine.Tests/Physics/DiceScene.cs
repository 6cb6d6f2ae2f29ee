using System.Numerics;
using Quelbrod.Engine.Physics;

namespace Quelbrod.Engine.Tests.Physics;

/// <summary>A 10 x 10 board (top face at y = 0) and helpers to drop unit dice on it; each frame is one fixed step.</summary>
sealed class DiceScene : IDisposable
{
    public const float Dt = 1f / 60f;
    public const int DieLayer = 8, BoardLayer = 9;
    public readonly EngineHost Host;
    public readonly GameObject Board;

    public DiceScene(int seed = 1)
    {
        Host = new EngineHost(seed);
        Board = StaticBox("board", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), BoardLayer);
        Board.GetRequired<BoxCollider>().friction = 0.6f;
    }

    public PhysicsWorld Physics => Host.Physics;

    /// <summary>Four 4-unit walls round the board, so hard throws stay on it.</summary>
    public void AddWalls()
    {
        StaticBox("wall+z", new Vector3(0, 2, 5.5f), new Vector3(12, 4, 1), BoardLayer);
        StaticBox("wall-z", new Vector3(0, 2, -5.5f), new Vector3(12, 4, 1), BoardLayer);
        StaticBox("wall+x", new Vector3(5.5f, 2, 0), new Vector3(1, 4, 12), BoardLayer);
        StaticBox("wall-x", new Vector3(-5.5f, 2, 0), new Vector3(1, 4, 12), BoardLayer);
    }

    public static GameObject StaticBox(string name, Vector3 position, Vector3 size, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    public static Rigidbody Die(string name, Vector3 position, Quaternion? rotation = null)
    {
        var go = new GameObject(name) { Layer = DieLayer };
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        go.AddComponent<BoxCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 1;
        return rb;
    }

    /// <summary>A die in the hand above the board, thrown with an impulse and a random spin drawn from <see cref="Rand"/>.</summary>
    public static Rigidbody Throw(string name, Vector3 from, Vector3 impulse)
    {
        var q = Quaternion.Normalize(new Quaternion(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f)));
        var rb = Die(name, from, q);
        rb.AddImpulse(impulse);
        rb.AddTorque(new Vector3(Rand.Range(-1f, 1f), Rand.Range(-1f, 1f), Rand.Range(-1f, 1f)) * 300f);
        return rb;
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Host.Frame(Dt); }

    /// <summary>Steps until every body is asleep; returns the frames taken, or -1 when <paramref name="max"/> passed first.</summary>
    public int UntilAsleep(int max, params Rigidbody[] bodies)
    {
        for (int i = 1; i <= max; i++)
        {
            Host.Frame(Dt);
            if (bodies.All(b => b.IsSleeping)) return i;
        }
        return -1;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Writes down every contact and trigger callback with the frame it came in and whether Jitter was stepping.</summary>
sealed class ContactLog : Behaviour, IOnCollisionEnter, IOnCollisionExit, IOnTriggerEnter, IOnTriggerExit
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Enters = new();
    public bool CalledDuringStep;
    public int? Thread;

    void Note(string what)
    {
        Events.Add(what);
        CalledDuringStep |= Host.Physics.IsStepping;
        Thread ??= Environment.CurrentManagedThreadId;
    }

    public void OnCollisionEnter(Collision c) { Enters.Add(c); Note("enter " + c.gameObject.Name); }
    public void OnCollisionExit(Collision c) => Note("exit " + c.gameObject.Name);
    public void OnTriggerEnter(BoxCollider other) => Note("trigger enter " + other.GameObject.Name);
    public void OnTriggerExit(BoxCollider other) => Note("trigger exit " + other.GameObject.Name);
}
