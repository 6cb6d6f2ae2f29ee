namespace Quelbrod.Game.Match;

/// <summary>The key/value store of the running host (in memory unless the host was given a file).</summary>
public static class Prefs
{
    static Engine.Storage.KeyValueStore Store => EngineHost.Current?.Store
        ?? throw new InvalidOperationException("The player's store is read before an engine host exists; create the EngineHost first.");

    public static int GetInt(string key, int fallbackValue = 0) => Store.GetInt(key, fallbackValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string fallbackValue = "") => Store.GetString(key, fallbackValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static bool HoldsText(string key) => Store.HoldsText(key);
    /// <summary>Several integers in one atomic write.</summary>
    public static void SetInts(params (string Key, int Value)[] values) => Store.SetInts(values);
}
