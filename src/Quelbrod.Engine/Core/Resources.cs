namespace Quelbrod.Engine;

/// <summary>Assets by path ("Players/char3", "Dices/dice_2"), registered by the game's scene content.</summary>
public static class Resources
{
    static readonly Dictionary<string, Func<object>> factories = new();
    static readonly Dictionary<string, object> loaded = new();

    public static void Register(string path, Func<object> factory)
    {
        factories[path] = factory;
        loaded.Remove(path);
    }

    /// <summary>The asset at the path, made once and cached; null when nothing is registered there.</summary>
    public static T? Load<T>(string path) where T : class
    {
        if (loaded.TryGetValue(path, out var o)) return o as T;
        if (!factories.TryGetValue(path, out var f)) return null;
        o = f();
        loaded[path] = o;
        return o as T;
    }

    public static bool Has(string path) => factories.ContainsKey(path);

    internal static void Clear()
    {
        factories.Clear();
        loaded.Clear();
    }
}
