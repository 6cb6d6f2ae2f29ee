using System.Numerics;

namespace Quelbrod.Engine;

/// <summary>A named scene object with a transform, components and an active flag.</summary>
/// <remarks>
/// Created objects register with the current <see cref="EngineHost"/>. Destroying one is queued and takes
/// effect at the end of the frame; until then <see cref="IsDestroyed"/> is already true.
/// </remarks>
public sealed class GameObject
{
    readonly List<Component> components = new();
    bool activeSelf = true;
    internal bool wasActiveInHierarchy;

    public string Name { get; set; }
    public Transform Transform { get; }
    public int Layer { get; set; }
    public string Tag { get; set; } = "";
    public EngineHost Host { get; }
    /// <summary>True once <see cref="Object.Destroy(GameObject)"/> was called, even before the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }
    internal bool KeptAcrossLoads { get; set; }

    public GameObject(string name = "GameObject", GameObject? parent = null)
    {
        Host = EngineHost.Current ?? throw new InvalidOperationException("Create an EngineHost before creating scene objects.");
        Name = name;
        Transform = new Transform(this);
        Host.Register(this);
        if (parent != null) Transform.SetParent(parent.Transform, false);
        wasActiveInHierarchy = ActiveInHierarchy;
    }

    public IReadOnlyList<Component> Components => components;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeSelf && !IsDestroyed && (Transform.Parent == null || Transform.Parent.GameObject.ActiveInHierarchy);

    /// <summary>Activates or deactivates the object; enable/disable hooks of the subtree run at once.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        Host.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.gameObject != null) throw new InvalidOperationException("A component belongs to one object only.");
        component.gameObject = this;
        components.Add(component);
        Host.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T GetRequired<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.IsDestroyed) yield return t;
    }

    /// <summary>Components of this object and all descendants, depth first; inactive ones included when asked.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) yield break;
        foreach (var c in GetComponents<T>()) yield return c;
        foreach (var child in Transform.Children.ToArray())
            foreach (var c in child.GameObject.GetComponentsInChildren<T>(includeInactive)) yield return c;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Calls every method of that name (no argument, or one) on this object's behaviours. Nobody receiving is fine.</summary>
    public void SendMessage(string method, object? argument = null) => Messages.Send(this, method, argument);

    /// <summary>Like <see cref="SendMessage"/>, then on every active descendant.</summary>
    public void BroadcastMessage(string method, object? argument = null)
    {
        if (!ActiveInHierarchy) return;
        Messages.Send(this, method, argument);
        foreach (var child in Transform.Children.ToArray()) child.GameObject.BroadcastMessage(method, argument);
    }

    public GameObject? Find(string path) => Transform.Find(path)?.GameObject;

    public override string ToString() => Name;

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
}
