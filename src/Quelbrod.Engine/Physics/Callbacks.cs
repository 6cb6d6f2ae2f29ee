using System.Numerics;

namespace Quelbrod.Engine.Physics;

/// <summary>How a <see cref="Rigidbody"/> moves: simulated, driven by its transform, or fixed.</summary>
public enum BodyMotion { Dynamic, Kinematic, Static }

/// <summary>One begin (or end) of contact between two bodies, as seen from the receiving body's object.</summary>
public readonly struct Collision
{
    internal Collision(BoxCollider collider, Vector3 normal, Vector3 relativeVelocity, Vector3 point)
    {
        this.collider = collider;
        this.normal = normal;
        this.relativeVelocity = relativeVelocity;
        this.point = point;
    }

    /// <summary>The other collider's object (check its <see cref="GameObject.Layer"/> to tell what was hit).</summary>
    public GameObject gameObject => collider.GameObject;
    /// <summary>The other collider.</summary>
    public BoxCollider collider { get; }
    /// <summary>The other collider's body, or null when it is a static collider.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;
    /// <summary>Contact normal in world space, pointing from the other object towards the receiver.</summary>
    public Vector3 normal { get; }
    /// <summary>The receiver's linear velocity minus the other's, just before the impact.</summary>
    public Vector3 relativeVelocity { get; }
    /// <summary>A contact point in world space.</summary>
    public Vector3 point { get; }
}

/// <summary>Behaviours on a body's object get this after the physics step in which a contact with another collider began.</summary>
public interface IOnCollisionEnter { void OnCollisionEnter(Collision collision); }

/// <summary>Behaviours on a body's object get this after the physics step in which a contact ended.</summary>
public interface IOnCollisionExit { void OnCollisionExit(Collision collision); }

/// <summary>
/// Behaviours on a trigger's object get this when the trigger starts overlapping a collider (argument: that
/// collider); behaviours on the collider's object get it too (argument: the trigger).
/// </summary>
public interface IOnTriggerEnter { void OnTriggerEnter(BoxCollider other); }

/// <summary>Like <see cref="IOnTriggerEnter"/>, when the overlap ends (also when one side leaves the world).</summary>
public interface IOnTriggerExit { void OnTriggerExit(BoxCollider other); }

/// <summary>What <see cref="PhysicsWorld.Raycast"/> hit.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(BoxCollider collider, Vector3 point, Vector3 normal, float distance)
    {
        this.collider = collider;
        this.point = point;
        this.normal = normal;
        this.distance = distance;
    }

    public BoxCollider collider { get; }
    public GameObject gameObject => collider.GameObject;
    public Vector3 point { get; }
    public Vector3 normal { get; }
    public float distance { get; }
}
