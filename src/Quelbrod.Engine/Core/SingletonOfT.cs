namespace Quelbrod.Engine;

/// <summary>A component base with find-or-report access to the one <typeparamref name="T"/> of the scene.</summary>
public abstract class Singleton<T> : Behaviour where T : Component
{
    public static T? instance;

    /// <summary>The stored component, or the first active one found in the scene; logs and gives null when there is none.</summary>
    public static T? Instance
    {
        get
        {
            if (instance.IsAlive()) return instance;
            instance = Find();
            if (instance == null)
                DevLog.Write("An instance of " + typeof(T).Name + " is needed in the scene, but there is none.");
            return instance;
        }
    }

    static T? Find()
    {
        var host = EngineHost.Current;
        if (host == null) return null;
        foreach (var go in host.Objects)
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
                if (c is T t && !t.IsDestroyed && (t is not Behaviour b || b.Enabled)) return t;
        }
        return null;
    }
}
