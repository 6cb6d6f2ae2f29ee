using System.Globalization;
using Microsoft.Extensions.Configuration;
using Quelbrod.Engine.Storage;

namespace Quelbrod;

/// <summary>Everything a run needs once the command line and the settings are merged.</summary>
internal sealed record RunSettings(
    int Seed,
    string DataDir,
    string LogPath,
    string ServerUrl,
    string? EmbedServerAt,
    int WindowWidth,
    int WindowHeight,
    int TargetFrameRate,
    int? TotalSteps)
{
    /// <summary>Merges the settings (which already hold the command line's values); throws naming a bad setting.</summary>
    public static RunSettings Resolve(LaunchOptions options, IConfiguration config)
    {
        var dataDir = config["Game:DataDir"];
        dataDir = string.IsNullOrWhiteSpace(dataDir) ? DataFolder.Default() : Path.GetFullPath(dataDir);

        // Seed 0 in the settings means a new seed every run; the log names it so a run can be replayed.
        int seed = Int(config, "Game:Seed", 0, int.MinValue);
        if (seed == 0 && options.Seed == null) seed = Random.Shared.Next(1, int.MaxValue);

        var server = config["Server:Url"];
        if (string.IsNullOrWhiteSpace(server))
            throw new LaunchOptionsException("No game server address: set Server:Url in appsettings.json, QUELBROD_Server__Url, or --server.");
        if (!Uri.TryCreate(server, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
            throw new LaunchOptionsException($"The setting Server:Url needs an http:// or https:// address, not '{server}'.");

        return new RunSettings(
            seed,
            dataDir,
            options.LogPath != null ? Path.GetFullPath(options.LogPath) : Path.Combine(dataDir, "quelbrod.log"),
            server,
            string.IsNullOrWhiteSpace(config["Server:EmbedAt"]) ? null : config["Server:EmbedAt"],
            Int(config, "Window:Width", 540, 180),
            Int(config, "Window:Height", 960, 320),
            Int(config, "Game:TargetFrameRate", 60, 0),
            // A shorter race for trials and end-to-end tests; both players of a match must use the same.
            string.IsNullOrWhiteSpace(config["Game:TotalSteps"]) ? null : Math.Min(Int(config, "Game:TotalSteps", 134, 1), 134));
    }

    static int Int(IConfiguration config, string key, int fallback, int min)
    {
        var s = config[key];
        if (string.IsNullOrWhiteSpace(s)) return fallback;
        return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min
            ? v
            : throw new LaunchOptionsException($"The setting {key} needs a whole number of at least {min}, not '{s}'.");
    }
}
