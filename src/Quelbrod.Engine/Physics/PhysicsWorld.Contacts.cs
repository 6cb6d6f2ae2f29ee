/*
 * Turns Jitter's contact events into callbacks on game components. Subscribe hooks a body,
 * OnContact applies the colliders' friction and restitution overrides and queues a record in
 * pending, and DeliverEvents later passes the queue to Dispatch, which calls the handlers. Trigger
 * overlaps join the same queue, so events go out in the order they were added. Side A of a record
 * is the collider on the pair's first body, or the trigger.
 */
using System.Numerics;
using Jitter2.Dynamics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Quelbrod.Engine.Physics;

// Contacts: Jitter raises BeginCollide/EndCollide inside its step (on both bodies of a pair). They are copied here
// into plain records, never keeping the arbiter, and delivered to the behaviours after the step.
public sealed partial class PhysicsWorld
{
    enum EventKind { CollisionEnter, CollisionExit, TriggerEnter, TriggerExit }

    /// <summary>
    /// Receivers are resolved at recording time, because a collider may have lost its shapeOf link
    /// by delivery. Trigger events leave the vectors zero; collision exits carry velocities but a
    /// zero normal and point.
    /// </summary>
    readonly record struct PhysicsEvent(EventKind Kind, BoxCollider A, BoxCollider B, GameObject ReceiverA, GameObject ReceiverB,
        Vector3 Normal, Vector3 Point, Vector3 VelocityA, Vector3 VelocityB);

    List<PhysicsEvent> pending = new();
    List<PhysicsEvent> delivering = new();

    /// <summary>
    /// Call once per Jitter body: a second call would record its contacts twice.
    /// </summary>
    void Subscribe(JRigidBody b)
    {
        // Both bodies of a pair raise the event; record it once, from the pair's first body.
        b.BeginCollide += arb => { if (arb.Body1 == b) OnContact(arb, EventKind.CollisionEnter); };
        b.EndCollide += arb => { if (arb.Body1 == b) OnContact(arb, EventKind.CollisionExit); };
    }

    void OnContact(Arbiter arb, EventKind kind)
    {
        // Taken by ref so that the friction and restitution set below land in Jitter's own contact
        // data.
        ref var d = ref arb.Handle.Data;
        if (!shapeOwners.TryGetValue(d.Key.Key1, out var a) || !shapeOwners.TryGetValue(d.Key.Key2, out var c)) return;
        // The key's shape order need not match the body order; the normal and velocities below
        // assume that a sits on Body1.
        if (a.body != arb.Body1) (a, c) = (c, a);

        var normal = Vector3.Zero;
        var point = Vector3.Zero;
        if (kind == EventKind.CollisionEnter)
        {
            if (Combine(a.friction, c.friction) is float f) d.Friction = f;
            if (Combine(a.restitution, c.restitution) is float r) d.Restitution = r;
            // The low four bits mark which contact slots are filled, and the lowest one is used:
            // mask 6 (binary 0110) picks Contact1. With none filled, normal and point stay zero.
            uint valid = d.UsageMask & 0xF;
            ref var contact = ref d.Contact0;
            if ((valid & 1) == 0)
            {
                if ((valid & 2) != 0) contact = ref d.Contact1;
                else if ((valid & 4) != 0) contact = ref d.Contact2;
                else if ((valid & 8) != 0) contact = ref d.Contact3;
            }
            if (valid != 0)
            {
                // Jitter's normal points from the first body towards the second.
                normal = contact.Normal.ToNumerics();
                var p1 = arb.Body1.Position.ToNumerics() + contact.RelativePosition1.ToNumerics();
                var p2 = arb.Body2.Position.ToNumerics() + contact.RelativePosition2.ToNumerics();
                point = (p1 + p2) * 0.5f;
            }
        }
        pending.Add(new PhysicsEvent(kind, a, c, ReceiverOf(a), ReceiverOf(c), normal, point,
            arb.Body1.Velocity.ToNumerics(), arb.Body2.Velocity.ToNumerics()));
    }

    /// <summary>
    /// The larger of two overrides wins (0.2 and 0.6 give 0.6) and a single one is used as it is;
    /// null means neither is set, and Jitter's combined value stays.
    /// </summary>
    static float? Combine(float? x, float? y) => x is float a && y is float b ? MathF.Max(a, b) : x ?? y;

    /// <summary>Collision callbacks go to the body's object (the collider's own object for a static collider).</summary>
    static GameObject ReceiverOf(BoxCollider c) => c.shapeOf?.GameObject ?? c.GameObject;

    void DeliverEvents()
    {
        if (pending.Count == 0) return;
        // Callbacks may cause new events (a contact cleared, a trigger switched off): those wait for the next step.
        (pending, delivering) = (delivering, pending);
        // The list was emptied at the end of the previous delivery, so after the swap pending
        // starts empty and handlers can add to it without disturbing this loop.
        foreach (var e in delivering)
        {
            switch (e.Kind)
            {
                case EventKind.CollisionEnter:
                case EventKind.CollisionExit:
                    bool enter = e.Kind == EventKind.CollisionEnter;
                    // Each side sees itself as the receiver, so the signs mirror: if A falls at
                    // (0,-3,0) onto a resting B, A gets that velocity and B gets (0,3,0).
                    var toA = new Collision(e.B, -e.Normal, e.VelocityA - e.VelocityB, e.Point);
                    var toB = new Collision(e.A, e.Normal, e.VelocityB - e.VelocityA, e.Point);
                    if (enter)
                    {
                        Dispatch<IOnCollisionEnter>(e.ReceiverA, h => h.OnCollisionEnter(toA), "OnCollisionEnter");
                        Dispatch<IOnCollisionEnter>(e.ReceiverB, h => h.OnCollisionEnter(toB), "OnCollisionEnter");
                    }
                    else
                    {
                        Dispatch<IOnCollisionExit>(e.ReceiverA, h => h.OnCollisionExit(toA), "OnCollisionExit");
                        Dispatch<IOnCollisionExit>(e.ReceiverB, h => h.OnCollisionExit(toB), "OnCollisionExit");
                    }
                    break;
                case EventKind.TriggerEnter:
                    Dispatch<IOnTriggerEnter>(e.ReceiverA, h => h.OnTriggerEnter(e.B), "OnTriggerEnter");
                    Dispatch<IOnTriggerEnter>(e.ReceiverB, h => h.OnTriggerEnter(e.A), "OnTriggerEnter");
                    break;
                case EventKind.TriggerExit:
                    Dispatch<IOnTriggerExit>(e.ReceiverA, h => h.OnTriggerExit(e.B), "OnTriggerExit");
                    Dispatch<IOnTriggerExit>(e.ReceiverB, h => h.OnTriggerExit(e.A), "OnTriggerExit");
                    break;
            }
        }
        delivering.Clear();
    }

    void Dispatch<T>(GameObject go, Action<T> call, string hook) where T : class
    {
        if (go.IsDestroyed) return;
        var components = go.Components;
        if (components.Count == 0) return;
        // Iterates over a copy because a handler may add or remove components. State is checked
        // again before each call, so a behaviour disabled by an earlier handler is skipped, and an
        // exception is reported without stopping the others.
        foreach (var comp in components.ToArray())
        {
            if (comp is not T handler || comp is not Behaviour b || !b.IsActiveAndEnabled || b.IsDestroyed) continue;
            try { call(handler); }
            catch (Exception ex) { host.ReportError($"{b.GetType().Name}.{hook} on '{go.Name}'", ex); }
        }
    }
}
