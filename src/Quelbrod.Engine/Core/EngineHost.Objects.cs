/*
 * Takes objects and behaviours from registration through activation to teardown. An added
 * behaviour enters the per-hook lists, then RefreshBehaviour compares its object's state with its
 * own flags and runs the hooks that are due, or waits in pendingAwake while a construction scope
 * is open. Destroying is in two steps: QueueDestroy marks the target at once, and FlushDestroyed
 * later runs OnDestroy and drops it from the lists.
 */
namespace Quelbrod.Engine;

public sealed partial class EngineHost
{
    /// <summary>Defers Awake/OnEnable of components added inside the scope to its end, in creation order.</summary>
    public IDisposable Construct()
    {
        current = this;
        constructionDepth++;
        return new Scope(this);
    }

    sealed class Scope(EngineHost host) : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            // Only the outermost scope flushes; with two nested scopes, the inner Dispose takes
            // the depth from 2 to 1 and returns.
            if (--host.constructionDepth > 0) return;
            var list = host.pendingAwake.ToArray();
            host.pendingAwake.Clear();
            foreach (var b in list) host.RefreshBehaviour(b);
        }
    }

    internal void Register(GameObject go) => objects.Add(go);

    internal int RootIndex(GameObject go) => objects.IndexOf(go);

    internal void OnComponentAdded(Component c)
    {
        if (c is not Behaviour b) return;
        b.hooks = HookCache.For(b.GetType());
        b.order = nextOrder++;
        behaviours.Add(b);
        // Bit h of the mask matches hookLists[h]: a type with Update and LateUpdate has mask 2 + 4
        // = 6 and enters lists 1 and 2.
        for (int h = 0; h < hookLists.Length; h++)
            if ((b.hooks & (HookMask)(1 << h)) != 0) hookLists[h].Add(b);
        unstarted.Add(b);
        startsPending = true;
        if (constructionDepth > 0) pendingAwake.Add(b);
        else RefreshBehaviour(b);
    }

    /// <summary>Brings one behaviour's Awake/OnEnable/OnDisable in line with its object's activation.</summary>
    internal void RefreshBehaviour(Behaviour b)
    {
        if (b.destroyed) return;
        var go = b.GameObject;
        bool active = go.ActiveInHierarchy;
        if (constructionDepth > 0 && !b.awoken)
        {
            if (!pendingAwake.Contains(b)) pendingAwake.Add(b);
            return;
        }
        if (active && !b.awoken)
        {
            b.awoken = true;
            Safe(b, "Awake", b.Awake);
            // Awake may destroy or deactivate its own object, so the state is read again before
            // OnEnable is considered.
            if (b.destroyed || go.IsDestroyed) return;
            active = go.ActiveInHierarchy;
        }
        bool should = active && b.Enabled;
        if (should && !b.isEnabledActive)
        {
            // Set before the hook runs, so a refresh triggered from inside OnEnable does not call
            // it a second time.
            b.isEnabledActive = true;
            if (!b.started) startsPending = true;
            Safe(b, "OnEnable", b.OnEnable);
        }
        else if (!should && b.isEnabledActive)
        {
            b.isEnabledActive = false;
            Safe(b, "OnDisable", b.OnDisable);
        }
        if (!active) b.StopAllRoutines();
    }

    /// <summary>Runs the activation hooks of a subtree whose active-in-hierarchy may have changed.</summary>
    internal void RefreshActivation(GameObject go)
    {
        bool now = go.ActiveInHierarchy;
        bool changed = now != go.wasActiveInHierarchy;
        go.wasActiveInHierarchy = now;
        if (changed)
            foreach (var c in go.Components.ToArray())
                if (c is Behaviour b) RefreshBehaviour(b);
        // Children are visited even when this object did not change; each compares with its own
        // last state, so a child that is itself switched off runs no hooks when its parent is
        // activated.
        foreach (var child in go.Transform.Children.ToArray()) RefreshActivation(child.GameObject);
    }

    internal void QueueDestroy(GameObject go)
    {
        if (go.IsDestroyed) return;
        MarkDestroyed(go);
        destroyQueue.Add(go);
    }

    static void MarkDestroyed(GameObject go)
    {
        // The whole subtree is flagged, but only its root is queued; TearDown reaches the
        // descendants.
        go.IsDestroyed = true;
        foreach (var c in go.Transform.Children) MarkDestroyed(c.GameObject);
    }

    internal void QueueDestroy(Component c)
    {
        c.destroyed = true;
        if (c is Behaviour b && b.isEnabledActive)
        {
            b.isEnabledActive = false;
            b.StopAllRoutines();
            Safe(b, "OnDisable", b.OnDisable);
        }
        // OnDisable has already run here; OnDestroy and removal from the object wait for
        // FlushDestroyed.
        componentDestroyQueue.Add(c);
    }

    void Forget(Behaviour b)
    {
        behaviours.Remove(b);
        for (int h = 0; h < hookLists.Length; h++)
            if ((b.hooks & (HookMask)(1 << h)) != 0) hookLists[h].Remove(b);
    }

    void FlushDestroyed()
    {
        foreach (var c in componentDestroyQueue)
        {
            if (c is Behaviour b) { Safe(b, "OnDestroy", b.OnDestroy); Forget(b); }
            c.gameObject?.RemoveComponent(c);
        }
        componentDestroyQueue.Clear();

        // An OnDestroy hook may queue more objects, so batches repeat until the queue is empty.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var go in batch) TearDown(go);
        }
    }

    void TearDown(GameObject go)
    {
        // Descendants go first, so their OnDestroy runs while the parent's components are still in
        // place.
        foreach (var child in go.Transform.Children.ToArray()) TearDown(child.GameObject);
        foreach (var c in go.Components.ToArray())
        {
            if (c is Behaviour b)
            {
                if (b.isEnabledActive)
                {
                    b.isEnabledActive = false;
                    Safe(b, "OnDisable", b.OnDisable);
                }
                b.StopAllRoutines();
                b.routines.Clear();
                // A behaviour whose object was never active had no Awake, so it gets no OnDestroy
                // here.
                if (b.awoken) Safe(b, "OnDestroy", b.OnDestroy);
                Forget(b);
            }
            c.destroyed = true;
        }
        go.Transform.Detach();
        objects.Remove(go);
    }
}
