/*
 * Finds trigger overlaps and queues only the changes in pending, from where DeliverEvents sends
 * them. UpdateTriggers rebuilds nextOverlaps from the current poses, compares it with overlaps
 * from the previous run, then copies it over for the next one. Each pair list has a key set for
 * fast lookup, and the two must hold the same pairs. The collections are reused between runs, so
 * they are cleared before being filled.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Quelbrod.Engine.Physics;

// Triggers: after each step every active trigger is tested against the non-trigger shapes whose boxes it
// touches (Jitter's dynamic tree, then an exact overlap test). A pair reports enter once when it starts
// overlapping and exit once when it stops, or when either side leaves the world.
public sealed partial class PhysicsWorld
{
    readonly List<(BoxCollider trigger, BoxCollider other)> overlaps = new();
    readonly List<(BoxCollider trigger, BoxCollider other)> nextOverlaps = new();
    readonly HashSet<long> overlapKeys = new();
    readonly HashSet<long> nextOverlapKeys = new();
    readonly List<IDynamicTreeProxy> candidates = new();
    readonly List<BoxCollider> hits = new();

    /// <summary>
    /// Trigger id in the high 32 bits, other id in the low 32: ids 2 and 5 give 8589934597. The
    /// uint cast keeps a negative id from spilling into the high half.
    /// </summary>
    static long PairKey(BoxCollider trigger, BoxCollider other) => ((long)trigger.id << 32) | (uint)other.id;

    void UpdateTriggers()
    {
        nextOverlaps.Clear();
        nextOverlapKeys.Clear();
        foreach (var t in colliders)
        {
            // A trigger skipped here adds no pairs, so its earlier overlaps turn into exits below.
            if (!t.isTrigger || !t.IsActiveAndEnabled || t.IsDestroyed) continue;
            // Used to leave out colliders of the body the trigger itself belongs to.
            var ownBody = t.GameObject.GetComponentInParent<Rigidbody>()?.body;
            var tr = t.Transform;
            var center = tr.TransformPoint(t.center);
            var rotation = Poses.WorldRotation(tr);
            // Abs keeps the half extents positive under a negative size or mirrored scale.
            var half = Vector3.Abs(t.size * tr.LossyScale) * 0.5f;

            var r = Matrix4x4.CreateFromQuaternion(rotation);
            // Half size of the axis-aligned box around the rotated trigger, summing each local
            // axis's reach along a world axis. Half extents (2,1,1) turned 90 degrees about Z give
            // (1,2,1).
            var extent = new Vector3(
                MathF.Abs(r.M11) * half.X + MathF.Abs(r.M21) * half.Y + MathF.Abs(r.M31) * half.Z,
                MathF.Abs(r.M12) * half.X + MathF.Abs(r.M22) * half.Y + MathF.Abs(r.M32) * half.Z,
                MathF.Abs(r.M13) * half.X + MathF.Abs(r.M23) * half.Y + MathF.Abs(r.M33) * half.Z);
            var box = new JBoundingBox((center - extent).ToJ(), (center + extent).ToJ());

            candidates.Clear();
            world.DynamicTree.Query(candidates, box);
            hits.Clear();
            var probe = new BoxSupport(half);
            var probeRotation = rotation.ToJ();
            var probePosition = center.ToJ();
            foreach (var proxy in candidates)
            {
                if (proxy is not IColliderShape { Collider: var other } || proxy is not Jitter2.Collision.Shapes.RigidBodyShape shape) continue;
                if (other == t || other.body == null || (ownBody != null && other.body == ownBody)) continue;
                if (LayersIgnored(t.layer, other.layer) || hits.Contains(other)) continue;
                var body = shape.RigidBody;
                var bodyRotation = body.Orientation;
                var bodyPosition = body.Position;
                // The shape carries its own offset within the body, so the body's pose is passed
                // rather than the collider's.
                if (NarrowPhase.Overlap(probe, shape, probeRotation, bodyRotation, probePosition, bodyPosition)) hits.Add(other);
            }
            // The tree's order depends on its history; sort so that callbacks come in a fixed order.
            hits.Sort((x, y) => x.id.CompareTo(y.id));
            foreach (var other in hits)
            {
                nextOverlaps.Add((t, other));
                nextOverlapKeys.Add(PairKey(t, other));
            }
        }

        // Exits are queued before enters. If trigger 2 overlapped 5 and 7 and now overlaps 7 and
        // 9, this queues an exit for 5, then an enter for 9, and nothing for 7.
        foreach (var (t, o) in overlaps)
            if (!nextOverlapKeys.Contains(PairKey(t, o)))
                pending.Add(new PhysicsEvent(EventKind.TriggerExit, t, o, t.GameObject, o.GameObject, default, default, default, default));
        foreach (var (t, o) in nextOverlaps)
            if (!overlapKeys.Contains(PairKey(t, o)))
                pending.Add(new PhysicsEvent(EventKind.TriggerEnter, t, o, t.GameObject, o.GameObject, default, default, default, default));

        // List and key set must be carried over together, or the next comparison would repeat or
        // miss events.
        overlaps.Clear();
        overlaps.AddRange(nextOverlaps);
        overlapKeys.Clear();
        overlapKeys.UnionWith(nextOverlapKeys);
    }
}
