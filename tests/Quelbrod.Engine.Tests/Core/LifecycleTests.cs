/*
 * Pins down when the engine calls a behaviour's hooks, using small behaviours that note each call
 * in a list. The tests create an EngineHost first, because GameObjects join it without being
 * handed it, and then drive it with Frame or EndFrame. Destroy and LoadScene are requests
 * completed at the end of the frame, whereas LoadSceneNow acts at once. The singleton test at the
 * end uses such a load to replace the holder of a static slot.
 */
using System.Collections;
using Quelbrod.Engine;

namespace Quelbrod.Engine.Tests.Core;

public class LifecycleTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// One list takes the entries of all hooks, so both order and count can be read from it. Tag is
    /// read at the moment of each call: a hook that runs before Tag is set logs a bare name.
    /// </summary>
    sealed class Recorder : Behaviour
    {
        public readonly List<string> Log = new();
        public string Tag = "";
        protected internal override void Awake() => Log.Add(Tag + "Awake");
        protected internal override void OnEnable() => Log.Add(Tag + "OnEnable");
        protected internal override void Start() => Log.Add(Tag + "Start");
        protected internal override void Update() => Log.Add(Tag + "Update");
        protected internal override void LateUpdate() => Log.Add(Tag + "LateUpdate");
        protected internal override void FixedUpdate() => Log.Add(Tag + "FixedUpdate");
        protected internal override void OnDisable() => Log.Add(Tag + "OnDisable");
        protected internal override void OnDestroy() => Log.Add(Tag + "OnDestroy");
    }

    [Fact]
    public void Hooks_run_in_engine_order_from_creation_to_destruction()
    {
        using var host = new EngineHost();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        // On an active object AddComponent runs Awake and OnEnable before it returns; Start waits
        // for the first frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Log);

        host.Frame(Dt);
        // The whole list is compared, so a single frame of 1/60 must give exactly one FixedUpdate,
        // between Start and Update.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate" }, r.Log);

        Object.Destroy(go);
        host.Frame(Dt);
        // Skipping the six entries checked above leaves only the teardown. An object destroyed
        // before a frame thus gets no further update in it.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, r.Log.Skip(6));
    }

    [Fact]
    public void Template_fields_are_set_before_awake()
    {
        using var host = new EngineHost();
        // The factory adds the Recorder before it sets Tag, so "T:Awake" can appear only if Awake
        // is held back until the fields are set. With a plain AddComponent on an active object it
        // would already have run.
        var template = new Template("thing", () =>
        {
            var go = new GameObject("ignored");
            go.AddComponent<Recorder>().Tag = "T:";
            return go;
        });
        var made = template.Instantiate();
        Assert.Equal("thing", made.Name);
        Assert.Equal(new[] { "T:Awake", "T:OnEnable" }, made.GetRequired<Recorder>().Log);
    }

    [Fact]
    public void Inactive_object_awakes_on_first_activation_and_toggles_enable_hooks()
    {
        using var host = new EngineHost();
        var parent = new GameObject("p");
        // The parent is switched off before the child exists, so the child starts inactive through
        // its parent and not even Awake runs.
        parent.SetActive(false);
        var child = new GameObject("c", parent);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Log);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Log);
        // The parent goes off again before any frame has run, so the frame below must not call
        // Update.
        parent.SetActive(false);
        Assert.Equal("OnDisable", r.Log[^1]);
        host.Frame(Dt);
        Assert.DoesNotContain("Update", r.Log);
    }

    [Fact]
    public void Destroy_takes_effect_at_end_of_frame_and_children_go_too()
    {
        using var host = new EngineHost();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent);
        var r = child.AddComponent<Recorder>();
        host.Frame(Dt);
        r.Log.Clear();

        Object.Destroy(parent);
        // Only the parent was passed to Destroy, yet the child counts as destroyed at once. Its
        // hooks and its removal from host.Objects wait for EndFrame.
        Assert.True(child.IsDestroyed);
        Assert.False(child.IsAlive());
        Assert.Contains(child, host.Objects);          // still there until the frame ends
        Assert.DoesNotContain("OnDestroy", r.Log);

        host.EndFrame();
        Assert.DoesNotContain(child, host.Objects);
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, r.Log);
    }

    [Fact]
    public void Scene_reload_destroys_all_but_kept_objects_and_rebuilds()
    {
        using var host = new EngineHost();
        int builds = 0;
        host.RegisterScene(0, () => { builds++; new GameObject("scene-thing"); });
        host.LoadSceneNow(0);
        var kept = new GameObject("kept");
        Object.DontDestroyOnLoad(kept);
        var first = host.Objects.Single(o => o.Name == "scene-thing");

        host.LoadScene(0);
        Assert.True(first.IsAlive());                  // the load waits for the end of the frame
        host.Frame(Dt);

        // One build comes from LoadSceneNow and one from the queued LoadScene.
        Assert.Equal(2, builds);
        Assert.False(first.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.Single(host.Objects, o => o.Name == "scene-thing");
    }

    sealed class Receiver : Behaviour
    {
        public readonly List<object?> Got = new();
        void Ping() => Got.Add("ping");
        void Ping(string s) => Got.Add(s);
        public void Pong(int n) => Got.Add(n);
    }

    [Fact]
    public void Messages_reach_named_methods_and_nobody_receiving_is_fine()
    {
        using var host = new EngineHost();
        var root = new GameObject("root");
        var a = root.AddComponent<Receiver>();
        var child = new GameObject("child", root);
        var b = child.AddComponent<Receiver>();
        var inactive = new GameObject("off", root);
        var c = inactive.AddComponent<Receiver>();
        inactive.SetActive(false);

        // SendMessage reaches the root alone, while BroadcastMessage also goes down to active
        // children. So the root gets 3 and 4, the child only 4 and the inactive object nothing.
        root.SendMessage("Pong", 3);
        root.BroadcastMessage("Pong", 4);
        root.SendMessage("NoSuchMethod");
        root.BroadcastMessage("NoSuchMethod", 1);

        Assert.Equal(new object?[] { 3, 4 }, a.Got);
        Assert.Equal(new object?[] { 4 }, b.Got);
        Assert.Empty(c.Got);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void Errors_in_game_code_are_logged_and_the_loop_goes_on()
    {
        using var host = new EngineHost();
        var go = new GameObject("bad");
        // The thrower sits on the same object as the recorder. Two Update entries after two frames
        // show that its exception stops neither the other component nor the next frame.
        go.AddComponent<Thrower>();
        var r = go.AddComponent<Recorder>();
        host.Frame(Dt);
        host.Frame(Dt);
        Assert.NotEmpty(host.Errors);
        Assert.Equal(2, r.Log.Count(l => l == "Update"));
    }

    sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}

public class SingletonTests
{
    sealed class Service : Behaviour
    {
        /// <summary>
        /// Being static, the slot outlives a host, so the test clears it before making its first
        /// service.
        /// </summary>
        public static Service? Instance;
        protected internal override void Awake() => Singleton.Claim(ref Instance, this);
    }

    [Fact]
    public void A_live_holder_keeps_its_slot_and_a_destroyed_one_gives_it_up()
    {
        using var host = new EngineHost();
        Service.Instance = null;
        var first = new GameObject("first").AddComponent<Service>();
        var second = new GameObject("second").AddComponent<Service>();
        Assert.Same(first, Service.Instance);

        host.RegisterScene(0, () => new GameObject("svc").AddComponent<Service>());
        host.LoadSceneNow(0);                            // destroys both, builds a new one
        // Service does not clear the slot when destroyed, so the new one's Awake has to take it
        // from a holder that is no longer alive. The second service, refused earlier, must not
        // inherit it either.
        Assert.NotSame(first, Service.Instance);
        Assert.NotSame(second, Service.Instance);
        Assert.True(Service.Instance.IsAlive());
    }
}
