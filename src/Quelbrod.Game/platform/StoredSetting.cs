using Quelbrod.Engine.Storage;

namespace Quelbrod.Game.Platform;

/// <summary>Reads a whole-number setting from the player's store, holding it to its range.</summary>
public static class StoredSetting
{
    /// <summary>The stored value, or <paramref name="fallback"/> when none is stored; a value out of range, or
    /// text where a number belongs, gives the fallback too, with a log line, and is left for the next write.</summary>
    public static int Read(KeyValueStore store, string key, int min, int max, int fallback)
    {
        if (store.HoldsText(key))
        {
            DevLog.Write($"The stored setting {key} is \"{store.GetString(key)}\", not a number; using {fallback}");
            return fallback;
        }
        if (!store.HasKey(key)) return fallback;
        int value = store.GetInt(key, fallback);
        if (value >= min && value <= max) return value;
        DevLog.Write($"The stored setting {key} is {value}, outside {min} to {max}; using {fallback}");
        return fallback;
    }
}
