using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quelbrod.Engine.Storage;

/// <summary>The player's key/value store of integers and strings, kept in one file in the data folder.</summary>
/// <remarks>
/// Every change is written at once and atomically: a temporary file is written and flushed, then renamed over
/// the store, keeping the previous good file as a backup. A store file that cannot be read is set aside (and
/// logged); the backup is used instead, so a damaged file never crashes the game nor loses the last good state.
/// </remarks>
public sealed class KeyValueStore
{
    readonly Dictionary<string, int> ints = new();
    readonly Dictionary<string, string> strings = new();

    public string? FilePath { get; }
    string BackupPath => FilePath + ".bak";

    /// <summary>A store that lives in memory only (tests, or a data folder that cannot be written).</summary>
    public KeyValueStore() { }

    public KeyValueStore(string filePath)
    {
        FilePath = filePath;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
        if (!TryLoad(filePath))
        {
            if (File.Exists(filePath)) SetAside(filePath);
            if (File.Exists(BackupPath) && !TryLoad(BackupPath)) SetAside(BackupPath);
        }
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);
    public int GetInt(string key, int fallback = 0) => ints.TryGetValue(key, out var v) ? v : fallback;
    public string GetString(string key, string fallback = "") => strings.TryGetValue(key, out var v) ? v : fallback;

    public void SetInt(string key, int value)
    {
        if (ints.TryGetValue(key, out var old) && old == value && !strings.ContainsKey(key)) return;
        strings.Remove(key);
        ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        if (strings.TryGetValue(key, out var old) && old == value && !ints.ContainsKey(key)) return;
        ints.Remove(key);
        strings[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (ints.Remove(key) | strings.Remove(key)) Save();
    }

    public void DeleteAll()
    {
        ints.Clear();
        strings.Clear();
        Save();
    }

    void Save()
    {
        if (FilePath == null) return;
        var doc = new JsonObject
        {
            ["ints"] = new JsonObject(ints.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))),
            ["strings"] = new JsonObject(strings.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))),
        };
        var tmp = FilePath + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, doc);
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(FilePath)) File.Replace(tmp, FilePath, BackupPath, ignoreMetadataErrors: true);
            else File.Move(tmp, FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DevLog.Write($"Could not save the player's data to {FilePath}: {e.Message}");
        }
    }

    bool TryLoad(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path)) as JsonObject;
            if (node == null) return false;
            var i = new Dictionary<string, int>();
            var s = new Dictionary<string, string>();
            if (node["ints"] is JsonObject io) foreach (var kv in io) i[kv.Key] = kv.Value!.GetValue<int>();
            if (node["strings"] is JsonObject so) foreach (var kv in so) s[kv.Key] = kv.Value!.GetValue<string>();
            ints.Clear(); strings.Clear();
            foreach (var kv in i) ints[kv.Key] = kv.Value;
            foreach (var kv in s) strings[kv.Key] = kv.Value;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or NullReferenceException)
        {
            return false;
        }
    }

    static void SetAside(string path)
    {
        var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            File.Move(path, aside, overwrite: true);
            DevLog.Write($"The player's data file {path} was damaged; it was set aside as {aside}");
        }
        catch (IOException e)
        {
            DevLog.Write($"The player's data file {path} was damaged and could not be set aside: {e.Message}");
        }
    }
}
