
namespace Quelbrod.Game.Match;

/// <summary>The key/value store of the running host (an in-memory one when none was opened).</summary>
public static class Prefs
{
    static readonly Engine.Storage.KeyValueStore fallback = new();
    static Engine.Storage.KeyValueStore Store => EngineHost.Current?.Store ?? fallback;

    public static int GetInt(string key, int fallbackValue = 0) => Store.GetInt(key, fallbackValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string fallbackValue = "") => Store.GetString(key, fallbackValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
}
