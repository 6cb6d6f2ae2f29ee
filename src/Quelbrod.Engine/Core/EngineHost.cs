namespace Quelbrod.Engine;

/// <summary>Owns the scene objects and runs the frame loop; driven by a window, a headless runner or a test.</summary>
/// <remarks>
/// One frame (<see cref="Step"/>): clock; fixed steps (FixedUpdate, physics, contact callbacks); UI pointer
/// events; Start of new behaviours; Update; routines; LateUpdate. <see cref="EndFrame"/> then runs the
/// end-of-frame routines, destroys what was queued and performs a requested scene load. Hosts call
/// <see cref="Frame"/> (both) or draw between the two.
/// </remarks>
public sealed partial class EngineHost : IDisposable
{
    [ThreadStatic] static EngineHost? current;
    /// <summary>The host that new objects register with.</summary>
    public static EngineHost? Current => current;

    readonly List<GameObject> objects = new();
    readonly List<Behaviour> behaviours = new();
    // Per hook (FixedUpdate, Update, LateUpdate), the behaviours whose type has one, in registration order.
    readonly List<Behaviour>[] hookLists = { new(), new(), new() };
    readonly List<Behaviour> pendingAwake = new();
    readonly List<GameObject> destroyQueue = new();
    readonly List<Component> componentDestroyQueue = new();
    readonly Dictionary<int, Action> sceneBuilders = new();
    int constructionDepth;
    int? pendingScene;
    float fixedAccumulator;
    readonly List<Behaviour> unstarted = new();
    // Behaviours with routines, in registration order, so a pass need not walk every behaviour.
    readonly List<Behaviour> routineOwners = new();
    bool routineOwnersUnsorted;
    // Set when a behaviour that has not started may now start; most frames nothing is.
    bool startsPending;
    long nextOrder;

    public Physics.PhysicsWorld Physics { get; }
    public UI.UISystem UI { get; }
    /// <summary>The scene's light and background, read by the backend every frame.</summary>
    public Rendering.Lighting Lighting { get; } = new();
    public Audio.IAudioDevice Audio { get; set; } = new Audio.SilentAudioDevice();
    /// <summary>The player's key/value store: in memory until the host is given one backed by a file.</summary>
    public Storage.KeyValueStore Store { get; set; } = new();
    /// <summary>Virtual screen size in pixels; the backend keeps it in step with the window.</summary>
    public System.Numerics.Vector2 ScreenSize { get; set; } = new(1080, 1920);
    public bool QuitRequested { get; private set; }
    public int CurrentScene { get; private set; } = -1;
    /// <summary>Errors thrown by game code are logged and kept here; tests assert it stays empty.</summary>
    public List<string> Errors { get; } = new();
    /// <summary>Physics steps allowed in one frame before the clock drops time (keeps a slow frame from snowballing).</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public EngineHost(int seed = 1)
    {
        current = this;
        Time.Reset();
        Rand.Seed(seed);
        Input.Reset();
        Physics = new Physics.PhysicsWorld(this);
        UI = new UI.UISystem(this);
    }

    public IReadOnlyList<GameObject> Objects => objects;
    public IEnumerable<GameObject> Roots => objects.Where(o => o.Transform.Parent == null && !o.IsDestroyed);

    /// <summary>Registers the builder run for a scene index at every load of that scene.</summary>
    public void RegisterScene(int index, Action build) => sceneBuilders[index] = build;

    /// <summary>Destroys every object not kept across loads and builds the scene again, at once.</summary>
    public void LoadSceneNow(int index)
    {
        if (!sceneBuilders.TryGetValue(index, out var build))
            throw new InvalidOperationException($"No scene {index} registered; call RegisterScene first.");
        foreach (var go in objects.ToArray())
            if (!go.KeptAcrossLoads && go.Transform.Parent == null && !go.IsDestroyed) QueueDestroy(go);
        FlushDestroyed();
        CurrentScene = index;
        using (Construct()) build();
    }

    /// <summary>Loads a scene synchronously at the end of this frame (the current frame finishes first).</summary>
    public void LoadScene(int index) => pendingScene = index;

    /// <summary>Reads back the frame last drawn, set by whoever draws; null where nothing is drawn.</summary>
    public Func<Rendering.Texture?>? ScreenCapture { get; set; }

    /// <summary>A copy of the whole screen as last drawn; at the end of a frame that is this frame. Null with no window.</summary>
    public Rendering.Texture? CaptureScreen() => ScreenCapture?.Invoke();

    public void Quit() => QuitRequested = true;

    /// <summary>Runs one whole frame of <paramref name="dt"/> unscaled seconds.</summary>
    public void Frame(float dt)
    {
        Step(dt);
        EndFrame();
    }

    public void Step(float dt)
    {
        current = this;
        Time.unscaledDeltaTime = dt;
        Time.deltaTime = dt * Time.timeScale;
        Time.unscaledTime += dt;
        Time.time += Time.deltaTime;
        Time.frameCount++;
        Input.BeginFrame();
        RunStarts();

        fixedAccumulator += Time.deltaTime;
        int steps = 0;
        while (fixedAccumulator >= Time.fixedDeltaTime && Time.fixedDeltaTime > 0)
        {
            fixedAccumulator -= Time.fixedDeltaTime;
            if (++steps > MaxFixedStepsPerFrame) { fixedAccumulator = 0; break; }
            ForEachBehaviour(Hook.FixedUpdate);
            Physics.Step(Time.fixedDeltaTime);
        }

        UI.ProcessPointer();
        RunStarts();
        ForEachBehaviour(Hook.Update);
        RunRoutines(endOfFrame: false);
        ForEachBehaviour(Hook.LateUpdate);
    }

    public void EndFrame()
    {
        RunRoutines(endOfFrame: true);
        FlushDestroyed();
        if (pendingScene is int s)
        {
            pendingScene = null;
            LoadSceneNow(s);
        }
        Input.EndFrame();
    }

    public void Dispose()
    {
        foreach (var go in objects.ToArray()) if (go.Transform.Parent == null) QueueDestroy(go);
        FlushDestroyed();
        Physics.Dispose();
        if (current == this) current = null;
    }

    internal void ReportError(string what, Exception e)
    {
        var line = $"{what}: {e.GetType().Name}: {e.Message}";
        Errors.Add(line + "\n" + e.StackTrace);
        DevLog.Write(line);
    }

    internal void AddRoutineOwner(Behaviour b)
    {
        b.ownsRoutines = true;
        if (routineOwners.Count > 0 && routineOwners[^1].order > b.order) routineOwnersUnsorted = true;
        routineOwners.Add(b);
    }

    void RunStarts()
    {
        if (!startsPending || unstarted.Count == 0) return;
        startsPending = false;
        // Behaviours created during a Start get theirs in the same pass.
        for (int guard = 0; guard < 16; guard++)
        {
            bool any = false;
            int n = unstarted.Count;
            var list = Rent(n);
            unstarted.CopyTo(list);
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var b = list[i];
                    if (b.started || !b.isEnabledActive) continue;
                    b.started = true;
                    any = true;
                    Safe(b, "Start", b.Start);
                }
            }
            finally { Return(list, n); }
            unstarted.RemoveAll(b => b.started || b.destroyed);
            if (!any) break;
        }
    }

    enum Hook { FixedUpdate, Update, LateUpdate }

    void ForEachBehaviour(Hook hook)
    {
        var source = hookLists[(int)hook];
        int n = source.Count;
        if (n == 0) return;
        var list = Rent(n);
        source.CopyTo(list);
        var mask = (HookMask)(1 << (int)hook);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                if ((b.hooks & mask) == 0 || !b.isEnabledActive || !b.started || b.GameObject.IsDestroyed) continue;
                try
                {
                    switch (hook)
                    {
                        case Hook.FixedUpdate: b.FixedUpdate(); break;
                        case Hook.Update: b.Update(); break;
                        default: b.LateUpdate(); break;
                    }
                }
                catch (Exception e) { ReportError($"{b.GetType().Name}.{hook} on '{b.GameObject.Name}'", e); }
            }
        }
        finally { Return(list, n); }
    }

    void RunRoutines(bool endOfFrame)
    {
        if (routineOwnersUnsorted)
        {
            routineOwners.Sort((x, y) => x.order.CompareTo(y.order));
            routineOwnersUnsorted = false;
        }
        int n = routineOwners.Count;
        if (n == 0) return;
        var list = Rent(n);
        routineOwners.CopyTo(list);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = list[i];
                var routines = b.routines;
                if (routines.Count == 0) continue;
                if (!b.GameObject.ActiveInHierarchy) { b.StopAllRoutines(); routines.Clear(); continue; }
                // Routines started during this pass took their first step already; they wait for the next pass.
                int count = routines.Count;
                for (int r = 0; r < count && r < routines.Count; r++)
                    if (routines[r].Ready(endOfFrame)) routines[r].Advance(this);
                routines.RemoveAll(r => r.IsDone);
            }
        }
        finally { Return(list, n); }
        routineOwners.RemoveAll(b =>
        {
            if (b.routines.Count > 0 && !b.destroyed) return false;
            b.ownsRoutines = false;
            return true;
        });
    }

    // Hooks may create or destroy behaviours while a pass walks the list, so each pass walks a copy; the copies
    // are pooled (passes can nest when a hook loads a scene) and cleared so they keep nothing alive.
    static Behaviour[] Rent(int n) => System.Buffers.ArrayPool<Behaviour>.Shared.Rent(Math.Max(n, 1));

    static void Return(Behaviour[] list, int n)
    {
        Array.Clear(list, 0, n);
        System.Buffers.ArrayPool<Behaviour>.Shared.Return(list);
    }

    void Safe(Behaviour b, string hook, Action a)
    {
        try { a(); }
        catch (Exception e) { ReportError($"{b.GetType().Name}.{hook} on '{b.GameObject.Name}'", e); }
    }
}
