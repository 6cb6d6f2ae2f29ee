namespace Quelbrod.Engine;

/// <summary>Creation and destruction helpers with the engine's meaning.</summary>
public static class Object
{
    /// <summary>True when the reference is set and its object has not been destroyed.</summary>
    public static bool IsAlive(this GameObject? go) => go != null && !go.IsDestroyed;

    public static bool IsAlive(this Component? c) => c != null && !c.IsDestroyed;

    /// <summary>Queues the object and its descendants for destruction at the end of the frame.</summary>
    public static void Destroy(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        go.Host.QueueDestroy(go);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        c.GameObject.Host.QueueDestroy(c);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        go.Transform.SetParent(null, true);
        go.KeptAcrossLoads = true;
    }

    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);
}
