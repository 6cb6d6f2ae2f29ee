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
        if (TryLoad(filePath, out var problem)) return;
        if (File.Exists(filePath)) SetAside(filePath, problem);
        if (!File.Exists(BackupPath)) return;
        if (TryLoad(BackupPath, out problem)) DevLog.Write($"The player's data was taken from the backup {BackupPath}");
        else SetAside(BackupPath, problem);
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);
    public int GetInt(string key, int fallback = 0) => ints.TryGetValue(key, out var v) ? v : fallback;
    public string GetString(string key, string fallback = "") => strings.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>True when the key holds a string, so reading it as a number gives only the fallback.</summary>
    public bool HoldsText(string key) => strings.ContainsKey(key);

    /// <summary>Files written so far; a change made with one call is one write.</summary>
    public int Writes { get; private set; }

    /// <summary>Sets several integers in one write: after a crash the file holds all of them or none.</summary>
    public void SetInts(params (string Key, int Value)[] values)
    {
        bool changed = false;
        foreach (var (key, value) in values)
        {
            if (ints.TryGetValue(key, out var old) && old == value && !strings.ContainsKey(key)) continue;
            strings.Remove(key);
            ints[key] = value;
            changed = true;
        }
        if (changed) Save();
    }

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
        Writes++;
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

    bool TryLoad(string path, out string problem)
    {
        problem = "";
        if (!File.Exists(path)) return false;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var i = new Dictionary<string, int>();
            var s = new Dictionary<string, string>();
            if (Read(doc.RootElement, i, s) is { } wrong)
            {
                problem = wrong;
                return false;
            }
            ints.Clear(); strings.Clear();
            foreach (var kv in i) ints[kv.Key] = kv.Value;
            foreach (var kv in s) strings[kv.Key] = kv.Value;
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Reads the one shape a store file has, {"ints": {key: int}, "strings": {key: text}}, and says what is
    /// wrong otherwise: anything else is not trusted, so the backup is used instead of an empty store.
    /// </summary>
    static string? Read(JsonElement root, Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        if (root.ValueKind != JsonValueKind.Object) return $"the file holds {root.ValueKind}, not an object";
        bool seenInts = false, seenStrings = false;
        foreach (var section in root.EnumerateObject())
        {
            var problem = section.Name switch
            {
                "ints" when !seenInts => ReadSection(section.Value, "ints", ints, WholeNumber),
                "strings" when !seenStrings => ReadSection(section.Value, "strings", strings, Text),
                "ints" or "strings" => $"two \"{section.Name}\" sections",
                _ => $"an unknown section \"{section.Name}\"",
            };
            if (problem != null) return problem;
            seenInts |= section.Name == "ints";
            seenStrings |= section.Name == "strings";
        }
        return seenInts && seenStrings ? null : "a section is missing";
    }

    delegate bool ValueReader<T>(JsonElement element, out T value);

    static bool WholeNumber(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    static bool Text(JsonElement e, out string value)
    {
        value = e.ValueKind == JsonValueKind.String ? e.GetString()! : "";
        return e.ValueKind == JsonValueKind.String;
    }

    static string? ReadSection<T>(JsonElement section, string name, Dictionary<string, T> into, ValueReader<T> read)
    {
        if (section.ValueKind != JsonValueKind.Object) return $"\"{name}\" holds {section.ValueKind}, not an object";
        foreach (var entry in section.EnumerateObject())
        {
            if (!read(entry.Value, out var value)) return $"\"{name}\" holds a {entry.Value.ValueKind} for \"{entry.Name}\"";
            if (!into.TryAdd(entry.Name, value)) return $"\"{name}\" holds \"{entry.Name}\" twice";
        }
        return null;
    }

    static void SetAside(string path, string problem)
    {
        var aside = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        try
        {
            File.Move(path, aside, overwrite: true);
            DevLog.Write($"The player's data file {path} was damaged ({problem}); it was set aside as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DevLog.Write($"The player's data file {path} was damaged ({problem}) and could not be set aside: {e.Message}");
        }
    }
}
