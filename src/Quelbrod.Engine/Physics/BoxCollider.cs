using System.Numerics;
using Jitter2.Collision.Shapes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Quelbrod.Engine.Physics;

/// <summary>A box volume: a shape of the nearest <see cref="Rigidbody"/> above it, a static body when there is none, or a trigger.</summary>
/// <remarks>
/// Changes (enabling, size, parenting, layer) take effect at the start of the next physics step. A trigger never
/// pushes: after each step it is tested for overlap against the non-trigger colliders, and reports begin and end.
/// </remarks>
public sealed class BoxCollider : Behaviour
{
    /// <summary>Full edge lengths, multiplied by the object's lossy scale.</summary>
    public Vector3 size { get; set; } = Vector3.One;
    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector3 center { get; set; }
    public bool isTrigger { get; set; }
    /// <summary>When set, contacts of this collider use it instead of the combined body value.</summary>
    public float? friction { get; set; }
    /// <summary>When set, contacts of this collider use it instead of the combined body value.</summary>
    public float? restitution { get; set; }

    /// <summary>The body this collider is a shape of, or null for a static collider, a trigger or one out of the world.</summary>
    public Rigidbody? attachedRigidbody => shapeOf;

    // Owned by PhysicsWorld.
    internal PhysicsWorld? world;
    internal int id;
    internal int layer;
    internal RigidBodyShape? shape;
    internal JRigidBody? body;          // the Jitter body holding shape (the Rigidbody's, or our own static one)
    internal JRigidBody? staticBody;    // set when this collider is a static body of its own
    internal Rigidbody? shapeOf;
    internal Matrix4x4 builtMatrix;
    internal Vector3 builtSize;
    internal Vector3 builtCenter;
    internal int staticVersion = -1;
    internal bool inTriggerList;

    /// <summary>True while this collider is a pushing shape in the world.</summary>
    internal bool HasShape => shape != null;

    protected internal override void OnEnable() => Host.Physics.Register(this);
    protected internal override void OnDisable() => Host.Physics.MarkDirty();
}

/// <summary>Shapes we add to Jitter know their collider, so filters and queries can read layers without a lookup.</summary>
internal interface IColliderShape { BoxCollider Collider { get; } }

internal sealed class ColliderBoxShape(BoxCollider collider, Jitter2.LinearMath.JVector size) : BoxShape(size), IColliderShape
{
    public BoxCollider Collider { get; } = collider;
}

internal sealed class ColliderTransformedShape(BoxCollider collider, RigidBodyShape inner, in Jitter2.LinearMath.JVector translation,
    in Jitter2.LinearMath.JMatrix linear) : TransformedShape(inner, translation, linear), IColliderShape
{
    public BoxCollider Collider { get; } = collider;
}
