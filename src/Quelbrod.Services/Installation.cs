using System.Security.Cryptography;

namespace Quelbrod.Services;

/// <summary>This copy of the game as the game server knows it: a random id kept in the data folder.</summary>
public sealed class Installation
{
    public const string FileName = "installation.id";

    public string Id { get; }

    Installation(string id) => Id = id;

    /// <summary>Reads the id, or makes and keeps a new one; a folder that cannot be written gives an id for this run only.</summary>
    public static Installation Load(string dataDir, Action<string> log)
    {
        var path = Path.Combine(dataDir, FileName);
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (IsValid(kept)) return new Installation(kept);
                log($"The installation id in {path} is damaged; a new one is made");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Cannot read {path} ({e.Message})");
        }
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            Directory.CreateDirectory(dataDir);
            var temp = path + ".tmp";
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Cannot keep the installation id in {path} ({e.Message}); it lasts for this run only");
        }
        return new Installation(id);
    }

    public static bool IsValid(string id) => id.Length == 32 && id.All(Uri.IsHexDigit);
}
