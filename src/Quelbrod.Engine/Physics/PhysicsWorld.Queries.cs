using System.Numerics;
using Jitter2.Collision;

namespace Quelbrod.Engine.Physics;

public sealed partial class PhysicsWorld
{
    int rayMask;
    DynamicTree.RayCastFilterPre? rayFilter;

    /// <summary>The nearest non-trigger collider on a layer in <paramref name="layerMask"/> along a ray, as of the last step.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = ~0)
    {
        hit = default;
        // Written as a negation so that a NaN distance is rejected too.
        if (direction == Vector3.Zero || !(maxDistance > 0)) return false;
        var dir = Vector3.Normalize(direction);
        rayMask = layerMask;
        // Created once and reused; it reads rayMask at call time, so that field must be set before
        // the cast. Layer 3 passes a mask containing 8.
        rayFilter ??= proxy => proxy is IColliderShape { Collider: var c } && (rayMask & (1 << c.layer)) != 0;
        if (!world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayFilter, null, out var proxy, out var normal, out float lambda))
            return false;
        if (proxy is not IColliderShape { Collider: var collider }) return false;
        // dir has unit length, so lambda is the distance itself.
        hit = new RaycastHit(collider, origin + dir * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    /// <summary>A copy of the scene's colliders in which <paramref name="moving"/> can be thrown ahead; see <see cref="PhysicsRehearsal"/>.</summary>
    public PhysicsRehearsal Rehearse(IEnumerable<Rigidbody> moving) => new(this, colliders, moving);
}
