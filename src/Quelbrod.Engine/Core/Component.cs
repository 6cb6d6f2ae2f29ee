using System.Collections;

namespace Quelbrod.Engine;

/// <summary>Anything attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    internal GameObject? gameObject;
    internal bool destroyed;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("The component is not attached yet.");
    public Transform Transform => GameObject.Transform;
    public bool IsDestroyed => destroyed || (gameObject?.IsDestroyed ?? false);
    public string Name => GameObject.Name;
    public EngineHost Host => GameObject.Host;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T GetRequired<T>() where T : class => GameObject.GetRequired<T>();
}

/// <summary>A component with a lifecycle and routines.</summary>
/// <remarks>
/// Hook order for one behaviour: <c>Awake</c> once, when its object is first active (deferred to the end of a
/// construction scope, so a template's fields are set by then); <c>OnEnable</c> each time it becomes active and
/// enabled; <c>Start</c> once, just before its first <c>Update</c>; then every frame <c>FixedUpdate</c> (per physics
/// step), <c>Update</c>, routines, <c>LateUpdate</c>; <c>OnDisable</c> when deactivated or destroyed;
/// <c>OnDestroy</c> at the end of the frame it was destroyed in. Deactivating the object stops its routines.
/// </remarks>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool awoken, started, isEnabledActive;
    internal HookMask hooks = HookMask.All;
    internal readonly List<Routine> routines = new();
    // Registration order, and whether the host's list of routine owners holds this behaviour.
    internal long order;
    internal bool ownsRoutines;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObject != null) Host.RefreshBehaviour(this);
        }
    }

    /// <summary>True when the behaviour is enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => isEnabledActive;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a routine owned by this behaviour; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        if (!GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine started on inactive object '{Name}'; activate it first.");
        var r = new Routine(this, body);
        routines.Add(r);
        if (!ownsRoutines) Host.AddRoutineOwner(this);
        r.Advance(Host);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Stop();
    }

    public void StopAllRoutines()
    {
        foreach (var r in routines) r.Stop();
    }

    protected static float DeltaTime => Time.deltaTime;
}

/// <summary>Which per-frame hooks a behaviour type overrides; the frame loop skips the rest.</summary>
[Flags]
internal enum HookMask { None = 0, FixedUpdate = 1, Update = 2, LateUpdate = 4, All = 7 }

internal static class HookCache
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookMask> cache = new();

    public static HookMask For(Type type) => cache.GetOrAdd(type, static t =>
    {
        var mask = HookMask.None;
        if (Overrides(t, nameof(Behaviour.FixedUpdate))) mask |= HookMask.FixedUpdate;
        if (Overrides(t, nameof(Behaviour.Update))) mask |= HookMask.Update;
        if (Overrides(t, nameof(Behaviour.LateUpdate))) mask |= HookMask.LateUpdate;
        return mask;
    });

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                                  System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
