using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Quelbrod.Engine.Physics;

/// <summary>
/// A throwaway copy of the scene's physics for looking ahead: the chosen bodies move, every other collider stands
/// where it is now. Nothing in the scene changes; the copy is stepped, read and disposed by the caller.
/// </summary>
/// <remarks>
/// The copy is built from the scene's components, not from the live world, so colliders switched on this frame are
/// in it. Bodies, shapes and materials are made the way the live world makes them (same solver, same shapes, same
/// contact overrides, the same one-step torque and spin cap). Each <see cref="Step"/> then lists the triggers of the
/// moving bodies that began to overlap a collider, and the contacts the moving bodies began, in a fixed order.
/// </remarks>
public sealed class PhysicsRehearsal : IDisposable
{
    readonly PhysicsWorld live;
    readonly World world = PhysicsWorld.CreateWorld();
    readonly Dictionary<Rigidbody, Mover> movers = new();
    readonly List<(BoxCollider collider, JRigidBody body)> statics = new();
    readonly Dictionary<ulong, BoxCollider> shapeOwners = new();
    readonly List<Trigger> triggers = new();
    readonly HashSet<(BoxCollider, BoxCollider)> overlapping = new();
    readonly HashSet<(BoxCollider, BoxCollider)> stillOverlapping = new();
    readonly List<(BoxCollider trigger, BoxCollider other)> entered = new();
    readonly List<(Rigidbody body, BoxCollider other)> contacts = new();
    readonly List<IDynamicTreeProxy> candidates = new();

    sealed class Mover(Rigidbody rb, JRigidBody body)
    {
        public readonly Rigidbody Rb = rb;
        public readonly JRigidBody Body = body;
        public float MaxSpin = rb.maxAngularVelocity;
        public Vector3 Torque;
    }

    /// <summary>A trigger of a moving body, placed in the body's frame.</summary>
    readonly record struct Trigger(BoxCollider Collider, Mover Owner, Vector3 Centre, Quaternion Rotation, Vector3 Half);

    internal PhysicsRehearsal(PhysicsWorld live, IReadOnlyList<BoxCollider> colliders, IEnumerable<Rigidbody> moving)
    {
        this.live = live;
        world.BroadPhaseFilter = new LayerFilter(live);
        foreach (var rb in moving) movers[rb] = MakeMover(rb);
        foreach (var c in colliders)
        {
            if (c.IsDestroyed || !c.IsActiveAndEnabled) continue;
            var rb = c.GameObject.GetComponentInParent<Rigidbody>();
            if (rb != null && !rb.IsActiveAndEnabled) continue;
            Mover? mover = rb != null && movers.TryGetValue(rb, out var m) ? m : null;
            if (c.isTrigger)
            {
                if (mover != null) triggers.Add(PlaceTrigger(c, mover));
                continue;
            }
            if (mover != null)
            {
                var shape = PhysicsWorld.BuildShape(c, Poses.ColliderToBody(c.Transform, rb!.Transform));
                mover.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                shapeOwners[shape.ShapeId] = c;
            }
            else AddStatic(c, rb);
        }
        foreach (var mv in movers.Values) mv.Body.SetMassInertia(mv.Rb.mass);
    }

    JRigidBody NewBody(object tag)
    {
        var b = world.CreateRigidBody();
        b.Tag = tag;
        b.BeginCollide += arb => { if (arb.Body1 == b) OnBegin(arb); };
        return b;
    }

    Mover MakeMover(Rigidbody rb)
    {
        var b = NewBody(rb);
        b.Position = Poses.WorldPosition(rb.Transform).ToJ();
        b.Orientation = Poses.WorldRotation(rb.Transform).ToJ();
        b.DeactivationThreshold = (0.05f, 0.05f);
        b.Friction = rb.friction;
        b.Restitution = rb.restitution;
        b.AffectedByGravity = rb.useGravity;
        b.MotionType = MotionType.Dynamic;
        return new Mover(rb, b);
    }

    /// <summary>A fixed collider, or a collider of a body that is not rehearsed, stands still at its present pose.</summary>
    void AddStatic(BoxCollider c, Rigidbody? rb)
    {
        var b = NewBody(c);
        var frame = rb?.Transform ?? c.Transform;
        var m = rb != null ? Poses.ColliderToBody(c.Transform, rb.Transform) : Matrix4x4.CreateScale(c.Transform.LossyScale);
        var shape = PhysicsWorld.BuildShape(c, m);
        b.AddShape(shape);
        b.Position = Poses.WorldPosition(frame).ToJ();
        b.Orientation = Poses.WorldRotation(frame).ToJ();
        // As in the live world: a fixed collider defers to the body that hits it unless it overrides.
        b.Friction = rb?.friction ?? 0;
        b.Restitution = rb?.restitution ?? 0;
        b.MotionType = MotionType.Static;
        shapeOwners[shape.ShapeId] = c;
        statics.Add((c, b));
    }

    static Trigger PlaceTrigger(BoxCollider c, Mover owner)
    {
        var body = owner.Rb.Transform;
        var inverse = Quaternion.Inverse(Poses.WorldRotation(body));
        var centre = Vector3.Transform(c.Transform.TransformPoint(c.center) - Poses.WorldPosition(body), inverse);
        var rotation = inverse * Poses.WorldRotation(c.Transform);
        return new Trigger(c, owner, centre, rotation, Vector3.Abs(c.size * c.Transform.LossyScale) * 0.5f);
    }

    Mover MoverOf(Rigidbody rb) =>
        movers.TryGetValue(rb, out var m) ? m : throw new ArgumentException($"'{rb.GameObject.Name}' is not one of the rehearsed bodies.", nameof(rb));

    /// <summary>Instant change of momentum of a rehearsed body, as <see cref="Rigidbody.AddImpulse"/>.</summary>
    public void AddImpulse(Rigidbody rb, Vector3 impulse)
    {
        var j = impulse.ToJ();
        MoverOf(rb).Body.ApplyImpulse(j, true);
    }

    /// <summary>A torque acting during the next step only, as <see cref="Rigidbody.AddTorque"/>.</summary>
    public void AddTorque(Rigidbody rb, Vector3 torque) => MoverOf(rb).Torque += torque;

    /// <summary>The spin limit of a rehearsed body (the live body's own limit until set).</summary>
    public void SetMaxAngularVelocity(Rigidbody rb, float max) => MoverOf(rb).MaxSpin = max;

    /// <summary>Takes the fixed colliders under <paramref name="root"/> out of the copy, as switching the object off would.</summary>
    public void Deactivate(GameObject root)
    {
        for (int i = statics.Count - 1; i >= 0; i--)
        {
            var (c, b) = statics[i];
            if (!IsUnder(c.Transform, root.Transform)) continue;
            foreach (var arb in b.Contacts)
            {
                var other = arb.Body1 == b ? arb.Body2 : arb.Body1;
                other.SetActivationState(true);
            }
            world.Remove(b);
            statics.RemoveAt(i);
        }
    }

    static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    /// <summary>Triggers of the rehearsed bodies that began to overlap a collider in the last step, in a fixed order.</summary>
    public IReadOnlyList<(BoxCollider trigger, BoxCollider other)> TriggersEntered => entered;

    /// <summary>Contacts the rehearsed bodies began in the last step, in a fixed order.</summary>
    public IReadOnlyList<(Rigidbody body, BoxCollider other)> ContactsBegun => contacts;

    public Vector3 PositionOf(Rigidbody rb) => MoverOf(rb).Body.Position.ToNumerics();
    public Quaternion RotationOf(Rigidbody rb) => MoverOf(rb).Body.Orientation.ToNumerics();
    public Vector3 VelocityOf(Rigidbody rb) => MoverOf(rb).Body.Velocity.ToNumerics();

    /// <summary>False once the solver has put the body to sleep.</summary>
    public bool IsAwake(Rigidbody rb) => MoverOf(rb).Body.IsActive;

    /// <summary>One step of <paramref name="dt"/> seconds: pending torques, Jitter's step, spin caps, then the triggers.</summary>
    public void Step(float dt)
    {
        entered.Clear();
        contacts.Clear();
        foreach (var m in movers.Values)
        {
            if (m.Torque != Vector3.Zero)
            {
                var r = JMatrix.CreateFromQuaternion(m.Body.Orientation);
                var invInertiaWorld = JSymmetricMatrix.Transform(m.Body.InverseInertia, r);
                var impulse = (m.Torque * dt).ToJ();
                m.Body.AngularVelocity += JVector.Transform(impulse, invInertiaWorld);
                m.Torque = Vector3.Zero;
                m.Body.SetActivationState(true);
            }
            ClampSpin(m);
        }
        world.Step(dt, multiThread: false);
        foreach (var m in movers.Values) ClampSpin(m);
        contacts.Sort((x, y) => (x.body.id, x.other.id).CompareTo((y.body.id, y.other.id)));
        UpdateTriggers();
    }

    static void ClampSpin(Mover m)
    {
        var w = m.Body.AngularVelocity;
        float len2 = w.LengthSquared();
        if (m.MaxSpin >= 0 && len2 > m.MaxSpin * m.MaxSpin) m.Body.AngularVelocity = w * (m.MaxSpin / MathF.Sqrt(len2));
    }

    void OnBegin(Arbiter arb)
    {
        ref var d = ref arb.Handle.Data;
        if (!shapeOwners.TryGetValue(d.Key.Key1, out var a) || !shapeOwners.TryGetValue(d.Key.Key2, out var c)) return;
        if (Combine(a.friction, c.friction) is float f) d.Friction = f;
        if (Combine(a.restitution, c.restitution) is float r) d.Restitution = r;
        // Each side of the pair that is rehearsed began a contact with the other side's collider.
        var ownerOfA = a.GameObject.GetComponentInParent<Rigidbody>();
        var ownerOfC = c.GameObject.GetComponentInParent<Rigidbody>();
        if (ownerOfA != null && movers.ContainsKey(ownerOfA)) contacts.Add((ownerOfA, c));
        if (ownerOfC != null && movers.ContainsKey(ownerOfC)) contacts.Add((ownerOfC, a));
    }

    static float? Combine(float? x, float? y) => x is float a && y is float b ? MathF.Max(a, b) : x ?? y;

    void UpdateTriggers()
    {
        stillOverlapping.Clear();
        foreach (var t in triggers)
        {
            var body = t.Owner.Body;
            var bodyRotation = body.Orientation.ToNumerics();
            var centre = body.Position.ToNumerics() + Vector3.Transform(t.Centre, bodyRotation);
            var rotation = bodyRotation * t.Rotation;
            var r = Matrix4x4.CreateFromQuaternion(rotation);
            var h = t.Half;
            var extent = new Vector3(
                MathF.Abs(r.M11) * h.X + MathF.Abs(r.M21) * h.Y + MathF.Abs(r.M31) * h.Z,
                MathF.Abs(r.M12) * h.X + MathF.Abs(r.M22) * h.Y + MathF.Abs(r.M32) * h.Z,
                MathF.Abs(r.M13) * h.X + MathF.Abs(r.M23) * h.Y + MathF.Abs(r.M33) * h.Z);
            candidates.Clear();
            world.DynamicTree.Query(candidates, new JBoundingBox((centre - extent).ToJ(), (centre + extent).ToJ()));
            var probe = new BoxSupport(h);
            var probeRotation = rotation.ToJ();
            var probePosition = centre.ToJ();
            int layer = t.Collider.GameObject.Layer & 31;
            foreach (var proxy in candidates)
            {
                if (proxy is not RigidBodyShape shape || shape.RigidBody == body || !shapeOwners.TryGetValue(shape.ShapeId, out var other)) continue;
                if (live.LayersIgnored(layer, other.GameObject.Layer & 31)) continue;
                var otherRotation = shape.RigidBody.Orientation;
                var otherPosition = shape.RigidBody.Position;
                if (NarrowPhase.Overlap(probe, shape, probeRotation, otherRotation, probePosition, otherPosition))
                    stillOverlapping.Add((t.Collider, other));
            }
        }
        foreach (var pair in stillOverlapping)
            if (!overlapping.Contains(pair)) entered.Add(pair);
        entered.Sort((x, y) => (x.trigger.id, x.other.id).CompareTo((y.trigger.id, y.other.id)));
        overlapping.Clear();
        overlapping.UnionWith(stillOverlapping);
    }

    public void Dispose()
    {
        if (!world.IsDisposed) world.Dispose();
    }

    sealed class LayerFilter(PhysicsWorld live) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not IColliderShape ca || b is not IColliderShape cb ||
            !live.LayersIgnored(ca.Collider.GameObject.Layer & 31, cb.Collider.GameObject.Layer & 31);
    }
}
