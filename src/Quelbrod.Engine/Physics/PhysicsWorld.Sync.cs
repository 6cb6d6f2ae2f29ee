using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Quelbrod.Engine.Physics;

// Keeping Jitter in line with the scene: components register on their first OnEnable; at the start of every
// step the lists are walked in registration order (so the result is deterministic) and each body and shape is
// created, rebuilt, moved or removed to match its object.
public sealed partial class PhysicsWorld
{
    readonly List<Rigidbody> rigidbodies = new();
    readonly List<BoxCollider> colliders = new();
    readonly Dictionary<ulong, BoxCollider> shapeOwners = new();
    readonly List<Rigidbody> massChanged = new();

    internal void Register(Rigidbody rb)
    {
        if (rb.world != null) return;
        rb.world = this;
        rb.id = nextId++;
        rigidbodies.Add(rb);
    }

    internal void Register(BoxCollider c)
    {
        if (c.world != null) return;
        c.world = this;
        c.id = nextId++;
        colliders.Add(c);
    }

    /// <summary>Changes are picked up at the start of the next step; nothing to do now.</summary>
    internal void MarkDirty() { }

    void SyncScene(float dt)
    {
        SyncBodies();
        SyncColliders();
        foreach (var rb in massChanged)
            if (rb.body != null) rb.body.SetMassInertia(rb.mass);
        massChanged.Clear();
        if (layersChanged) PruneIgnoredContacts();

        foreach (var rb in rigidbodies)
        {
            var b = rb.body;
            if (b == null) continue;
            if (rb.released) Release(rb, b);
            rb.ApplyPendingImpulses();
            if (rb.Transform.Version != rb.writtenVersion) TeleportToTransform(rb);
            ApplyTorque(rb, b, dt);
            // A spin set directly by the game is capped before it is integrated, not a step later.
            if (rb.motion == BodyMotion.Dynamic) ClampSpin(rb, b);
        }
    }

    void SyncBodies()
    {
        int keep = 0;
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = rigidbodies[i];
            if (rb.IsDestroyed)
            {
                if (rb.body != null) RemoveBody(rb);
                rb.world = null;
                continue;
            }
            rigidbodies[keep++] = rb;
            bool want = rb.IsActiveAndEnabled;
            if (want && rb.body == null) CreateBody(rb);
            else if (!want && rb.body != null) RemoveBody(rb);
        }
        rigidbodies.RemoveRange(keep, rigidbodies.Count - keep);
    }

    void SyncColliders()
    {
        int keep = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.IsDestroyed)
            {
                ForgetShape(c);
                c.world = null;
                continue;
            }
            colliders[keep++] = c;
            int layer = c.GameObject.Layer & 31;
            if (layer != c.layer) { c.layer = layer; if (c.HasShape) layersChanged = true; }
            if (!c.IsActiveAndEnabled || c.isTrigger) { ForgetShape(c); continue; }

            var rb = c.GameObject.GetComponentInParent<Rigidbody>();
            if (rb != null)
            {
                if (rb.body == null) { ForgetShape(c); continue; }
                var m = Poses.ColliderToBody(c.Transform, rb.Transform);
                if (c.shapeOf != rb || c.staticBody != null || !SameShape(c, m)) { ForgetShape(c); AddShape(c, rb, m); }
            }
            else
            {
                var m = Matrix4x4.CreateScale(c.Transform.LossyScale);
                if (c.staticBody == null || !SameShape(c, m)) { ForgetShape(c); AddStatic(c, m); }
                else if (c.Transform.Version != c.staticVersion)
                {
                    c.staticBody.Position = Poses.WorldPosition(c.Transform).ToJ();
                    structureChanged = true;
                    c.staticBody.Orientation = Poses.WorldRotation(c.Transform).ToJ();
                    c.staticVersion = c.Transform.Version;
                }
            }
        }
        colliders.RemoveRange(keep, colliders.Count - keep);
    }

    static bool SameShape(BoxCollider c, in Matrix4x4 m) =>
        c.shape != null && c.builtMatrix == m && c.builtSize == c.size && c.builtCenter == c.center;

    void CreateBody(Rigidbody rb)
    {
        structureChanged = true;
        var b = world.CreateRigidBody();
        b.Tag = rb;
        b.Position = Poses.WorldPosition(rb.Transform).ToJ();
        b.Orientation = Poses.WorldRotation(rb.Transform).ToJ();
        b.DeactivationThreshold = (0.05f, 0.05f);
        rb.body = b;
        rb.ApplyToNewBody(b);
        b.SetMassInertia(rb.mass);
        rb.writtenVersion = rb.Transform.Version;
        Subscribe(b);
    }

    void RemoveBody(Rigidbody rb)
    {
        structureChanged = true;
        var b = rb.body!;
        foreach (var c in rb.shapes)
        {
            if (c.shape != null) shapeOwners.Remove(c.shape.ShapeId);
            c.shape = null;
            c.body = null;
            c.shapeOf = null;
        }
        rb.shapes.Clear();
        WakeTouching(b);
        world.Remove(b);
        rb.OnLeftWorld();
    }

    void AddShape(BoxCollider c, Rigidbody rb, in Matrix4x4 m)
    {
        structureChanged = true;
        var shape = BuildShape(c, m);
        rb.body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
        rb.shapes.Add(c);
        if (!massChanged.Contains(rb)) massChanged.Add(rb);
        Remember(c, shape, rb.body, m);
        c.shapeOf = rb;
        rb.body.SetActivationState(true);
    }

    void AddStatic(BoxCollider c, in Matrix4x4 m)
    {
        structureChanged = true;
        var b = world.CreateRigidBody();
        b.Tag = c;
        var shape = BuildShape(c, m);
        b.AddShape(shape);
        b.Position = Poses.WorldPosition(c.Transform).ToJ();
        b.Orientation = Poses.WorldRotation(c.Transform).ToJ();
        // The pair takes the larger of the two bodies' values, so a static collider defers to the body that
        // hits it unless it overrides (see OnBeginCollide).
        b.Friction = 0;
        b.Restitution = 0;
        b.MotionType = MotionType.Static;
        Subscribe(b);
        c.staticBody = b;
        c.staticVersion = c.Transform.Version;
        Remember(c, shape, b, m);
    }

    void Remember(BoxCollider c, RigidBodyShape shape, JRigidBody body, in Matrix4x4 m)
    {
        c.shape = shape;
        c.body = body;
        c.builtMatrix = m;
        c.builtSize = c.size;
        c.builtCenter = c.center;
        shapeOwners[shape.ShapeId] = c;
    }

    /// <summary>A box of the collider's size, placed by <paramref name="m"/> (collider space to body frame).</summary>
    internal static RigidBodyShape BuildShape(BoxCollider c, in Matrix4x4 m)
    {
        var size = Vector3.Abs(c.size);
        var t = Vector3.Transform(c.center, m);
        bool diagonal = m.M12 == 0 && m.M13 == 0 && m.M21 == 0 && m.M23 == 0 && m.M31 == 0 && m.M32 == 0;
        if (diagonal)
        {
            var scaled = Vector3.Max(size * Vector3.Abs(new Vector3(m.M11, m.M22, m.M33)), new Vector3(1e-4f));
            if (t == Vector3.Zero) return new ColliderBoxShape(c, scaled.ToJ());
            var identity = JMatrix.Identity;
            return new ColliderTransformedShape(c, new BoxShape(scaled.ToJ()), t.ToJ(), identity);
        }
        var linear = Conversions.LinearToJ(m);
        return new ColliderTransformedShape(c, new BoxShape(Vector3.Max(size, new Vector3(1e-4f)).ToJ()), t.ToJ(), linear);
    }

    /// <summary>Takes the collider's shape (or its own static body) out of the world.</summary>
    void ForgetShape(BoxCollider c)
    {
        if (c.shape == null) return;
        structureChanged = true;
        shapeOwners.Remove(c.shape.ShapeId);
        if (c.staticBody != null)
        {
            // Bodies resting on or pressed against it must not stay asleep in mid-air.
            WakeTouching(c.staticBody);
            world.Remove(c.staticBody);
            c.staticBody = null;
        }
        else if (c.shapeOf is { body: { } b } rb)
        {
            b.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            rb.shapes.Remove(c);
            if (!massChanged.Contains(rb)) massChanged.Add(rb);
            b.SetActivationState(true);
        }
        c.shape = null;
        c.body = null;
        c.shapeOf = null;
    }

    static void WakeTouching(JRigidBody b)
    {
        foreach (var arb in b.Contacts)
        {
            var other = arb.Body1 == b ? arb.Body2 : arb.Body1;
            if (other.MotionType != MotionType.Static) other.SetActivationState(true);
        }
    }

    /// <summary>Moves a body to its object's world pose (the game or a parent moved the transform).</summary>
    internal void TeleportToTransform(Rigidbody rb)
    {
        var b = rb.body;
        if (b == null || rb.Transform.Version == rb.writtenVersion) return;
        var p = Poses.WorldPosition(rb.Transform).ToJ();
        var q = Poses.WorldRotation(rb.Transform).ToJ();
        if (b.Position != p) b.Position = p;
        if (!b.Orientation.Equals(q)) b.Orientation = q;
        rb.writtenVersion = rb.Transform.Version;
        // A body put somewhere new by the game must not stay asleep there, and one held and moved next to a
        // sleeping body must get the step that lets them meet.
        if (rb.motion == BodyMotion.Dynamic)
        {
            b.SetActivationState(true);
            structureChanged = true;
        }
        else if (SleeperNear(b)) structureChanged = true;
    }

    /// <summary>Whether a sleeping dynamic body's box comes near one of <paramref name="moved"/>'s (its boxes may lag a step).</summary>
    bool SleeperNear(JRigidBody moved)
    {
        foreach (var other in rigidbodies)
        {
            if (other.body is not { } o || o == moved || o.MotionType != Jitter2.Dynamics.MotionType.Dynamic || o.IsActive) continue;
            foreach (var a in moved.Shapes)
            {
                var box = a.WorldBoundingBox;
                var margin = new Jitter2.LinearMath.JVector(0.5f, 0.5f, 0.5f);
                var near = new Jitter2.LinearMath.JBoundingBox(box.Min - margin, box.Max + margin);
                foreach (var b in o.Shapes)
                    if (!Jitter2.LinearMath.JBoundingBox.Disjoint(near, b.WorldBoundingBox)) return true;
            }
        }
        return false;
    }

    internal void OnMotionChanged(Rigidbody rb) => rb.writtenVersion = rb.Transform.Version;

    /// <summary>A body that just turned dynamic is woken, and checked again after the step.</summary>
    /// <remarks>
    /// A body held still in the hand for about a second can have its island put to sleep in the very step it is
    /// released (the kinematic body's sleep was already decided), which would leave a released die hanging in
    /// mid-air: <see cref="AfterStep"/> wakes it once more then.
    /// </remarks>
    void Release(Rigidbody rb, JRigidBody b)
    {
        rb.released = false;
        if (rb.motion != BodyMotion.Dynamic) return;
        b.SetActivationState(true);
        rb.checkAwake = true;
    }

    /// <summary>One step of torque as a change of angular velocity now, since Jitter's own torque acts a step late.</summary>
    static void ApplyTorque(Rigidbody rb, JRigidBody b, float dt)
    {
        var torque = rb.pendingTorque;
        rb.pendingTorque = Vector3.Zero;
        if (torque == Vector3.Zero || rb.motion != BodyMotion.Dynamic) return;
        var r = JMatrix.CreateFromQuaternion(b.Orientation);
        var invInertiaWorld = JSymmetricMatrix.Transform(b.InverseInertia, r);
        var impulse = (torque * dt).ToJ();
        var dw = JVector.Transform(impulse, invInertiaWorld);
        b.AngularVelocity += dw;
        ClampSpin(rb, b);
        b.SetActivationState(true);
    }

    static void ClampSpin(Rigidbody rb, JRigidBody b)
    {
        var w = b.AngularVelocity;
        float max = rb.maxAngularVelocity;
        float len2 = w.LengthSquared();
        if (max >= 0 && len2 > max * max) b.AngularVelocity = w * (max / MathF.Sqrt(len2));
    }

    void AfterStep()
    {
        foreach (var rb in rigidbodies)
        {
            var b = rb.body;
            if (b != null && rb.checkAwake)
            {
                rb.checkAwake = false;
                if (!b.IsActive && rb.motion == BodyMotion.Dynamic) b.SetActivationState(true);
            }
            if (b == null || rb.motion == BodyMotion.Static || !b.IsActive) continue;
            if (rb.motion == BodyMotion.Dynamic) ClampSpin(rb, b);
            // A kinematic body standing still must not rewrite its transform (that would drift it under its parent).
            else if (b.Velocity == JVector.Zero && b.AngularVelocity == JVector.Zero) continue;
            Poses.SetWorldPose(rb.Transform, b.Position.ToNumerics(), b.Orientation.ToNumerics());
            rb.writtenVersion = rb.Transform.Version;
        }
    }

    void PruneIgnoredContacts()
    {
        structureChanged = true;
        layersChanged = false;
        var doomed = new List<Arbiter>();
        foreach (var rb in rigidbodies)
        {
            if (rb.body == null) continue;
            foreach (var arb in rb.body.Contacts)
            {
                ref var d = ref arb.Handle.Data;
                if (shapeOwners.TryGetValue(d.Key.Key1, out var a) && shapeOwners.TryGetValue(d.Key.Key2, out var c) &&
                    LayersIgnored(a.layer, c.layer) && !doomed.Contains(arb))
                    doomed.Add(arb);
            }
        }
        foreach (var arb in doomed) world.Remove(arb);
    }
}
