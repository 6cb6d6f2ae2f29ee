using System.Numerics;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Quelbrod.Engine.Physics;

/// <summary>A rigid body on its object: simulated (dynamic), following its transform (kinematic) or fixed (static).</summary>
/// <remarks>
/// The body joins the world at the start of the first physics step after it is enabled, at its object's world pose,
/// and leaves it (velocities cleared) at the start of the first step after it is disabled or destroyed; until then
/// the properties below are kept and applied on entry. Dynamic bodies write their world pose to the transform after
/// every step; a transform moved by anything else (itself or a parent) moves the body before the next step, which is
/// how kinematic bodies follow a moving parent. Setters run at once on a body in the world.
/// </remarks>
public sealed class Rigidbody : Behaviour
{
    BodyMotion motionValue = BodyMotion.Dynamic;
    float massValue = 1f, frictionValue = 0.6f, restitutionValue = 0.3f;
    bool gravityValue = true;
    Vector3 pendingVelocity, pendingAngular;

    // Owned by PhysicsWorld.
    internal PhysicsWorld? world;
    internal JRigidBody? body;
    internal int id;
    internal int writtenVersion = -1;
    internal bool released, checkAwake;
    internal Vector3 pendingTorque;
    internal readonly List<(Vector3 impulse, Vector3? at)> pendingImpulses = new();
    internal readonly List<BoxCollider> shapes = new();

    /// <summary>Spin limit in radians per second, enforced after each step.</summary>
    public float maxAngularVelocity { get; set; } = 7f;

    public BodyMotion motion
    {
        get => motionValue;
        set
        {
            if (motionValue == value) return;
            var was = motionValue;
            motionValue = value;
            if (body == null) { if (value == BodyMotion.Static) pendingVelocity = pendingAngular = Vector3.Zero; return; }
            // A body leaving the hand starts from where its object is now, even if the hand moved this frame.
            if (was != BodyMotion.Dynamic && value == BodyMotion.Dynamic) world!.TeleportToTransform(this);
            body.MotionType = ToJitter(value);
            if (value != BodyMotion.Static) body.SetActivationState(true);
            if (value == BodyMotion.Dynamic) released = true;
            world!.OnMotionChanged(this);
        }
    }

    /// <summary>Kinematic (true) or dynamic (false); setting true also stops the body, so a die in the hand does not drift.</summary>
    public bool isKinematic
    {
        get => motionValue == BodyMotion.Kinematic;
        set
        {
            motion = value ? BodyMotion.Kinematic : BodyMotion.Dynamic;
            if (value) velocity = angularVelocity = Vector3.Zero;
        }
    }

    public float mass
    {
        get => massValue;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "A body's mass must be positive.");
            massValue = value;
            body?.SetMassInertia(value);
        }
    }

    public float friction { get => frictionValue; set { frictionValue = value; if (body != null) body.Friction = value; } }
    public float restitution { get => restitutionValue; set { restitutionValue = value; if (body != null) body.Restitution = value; } }
    public bool useGravity { get => gravityValue; set { gravityValue = value; if (body != null) body.AffectedByGravity = value; } }

    public Vector3 velocity
    {
        get => body?.Velocity.ToNumerics() ?? pendingVelocity;
        set
        {
            if (body == null) { pendingVelocity = value; return; }
            if (motionValue == BodyMotion.Static) return;
            body.Velocity = value.ToJ();
            if (value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => body?.AngularVelocity.ToNumerics() ?? pendingAngular;
        set
        {
            if (body == null) { pendingAngular = value; return; }
            if (motionValue == BodyMotion.Static) return;
            body.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>True while the body is in the world and at rest (deactivated by the solver).</summary>
    public bool IsSleeping => body != null && !body.IsActive;

    /// <summary>Instant change of momentum at the centre of mass; ignored unless the body is dynamic.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (motionValue != BodyMotion.Dynamic) return;
        if (body == null) { pendingImpulses.Add((impulse, null)); return; }
        var j = impulse.ToJ();
        body.ApplyImpulse(j, true);
    }

    /// <summary>Instant change of momentum applied at a world point (adds spin); ignored unless the body is dynamic.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 position)
    {
        if (motionValue != BodyMotion.Dynamic) return;
        if (body == null) { pendingImpulses.Add((impulse, position)); return; }
        var j = impulse.ToJ();
        var p = position.ToJ();
        body.ApplyImpulse(j, p, true);
    }

    /// <summary>A world-space torque acting during the next physics step only (applied at its start, if the body is dynamic then).</summary>
    public void AddTorque(Vector3 torque) => pendingTorque += torque;

    public void WakeUp() => body?.SetActivationState(true);

    /// <summary>Drops the body's cached contact points; the contacts are rebuilt in the next step.</summary>
    public void ClearContacts() => body?.ClearContactCache();

    protected internal override void OnEnable() => Host.Physics.Register(this);
    protected internal override void OnDisable() => Host.Physics.MarkDirty();

    internal static MotionType ToJitter(BodyMotion m) => m switch
    {
        BodyMotion.Kinematic => MotionType.Kinematic,
        BodyMotion.Static => MotionType.Static,
        _ => MotionType.Dynamic,
    };

    /// <summary>Called by the world right after the Jitter body is created: apply what was set while out of the world.</summary>
    internal void ApplyToNewBody(JRigidBody b)
    {
        b.Friction = frictionValue;
        b.Restitution = restitutionValue;
        b.AffectedByGravity = gravityValue;
        b.MotionType = ToJitter(motionValue);
        if (motionValue != BodyMotion.Static)
        {
            b.Velocity = pendingVelocity.ToJ();
            b.AngularVelocity = pendingAngular.ToJ();
        }
        pendingVelocity = pendingAngular = Vector3.Zero;
    }

    internal void ApplyPendingImpulses()
    {
        if (body == null || pendingImpulses.Count == 0) return;
        foreach (var (impulse, at) in pendingImpulses)
        {
            if (motionValue != BodyMotion.Dynamic) break;
            var j = impulse.ToJ();
            if (at is Vector3 p)
            {
                var jp = p.ToJ();
                body.ApplyImpulse(j, jp, true);
            }
            else body.ApplyImpulse(j, true);
        }
        pendingImpulses.Clear();
    }

    /// <summary>Called by the world when the body leaves it: the next entry starts at rest.</summary>
    internal void OnLeftWorld()
    {
        body = null;
        pendingVelocity = pendingAngular = Vector3.Zero;
        pendingTorque = Vector3.Zero;
        pendingImpulses.Clear();
        writtenVersion = -1;
    }
}
