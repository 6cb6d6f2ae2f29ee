using Quelbrod.Game.Platform;
using Quelbrod.Services.Ads;
using Quelbrod.Services.Analytics;

namespace Quelbrod.Services;

/// <summary>The game server's ads and app events behind the game's ad network and analytics.</summary>
public static class AdsWiring
{
    public static GameServices AddAdsAndAppEvents(this GameServices services, string serverUrl, string dataDir, AdUnitIds units,
        Action<string> log, Func<CancellationToken, Task>? serverReady = null)
    {
        var server = new Uri(serverUrl.TrimEnd('/') + "/");
        var installation = Installation.Load(dataDir, log);
        // A creative is a picture of at most a few megabytes; a load that takes longer than this has failed.
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = 16 * 1024 * 1024 };
        return services with
        {
            Ads = new HouseAdNetwork(http, server, units, installation.Id, log, serverReady),
            AppEvents = new AppEventsClient(http, server, installation.Id, dataDir, log, serverReady: serverReady,
                storeToken: () => KeptStoreToken(dataDir)),
        };
    }

    /// <summary>The token the store issued for this installation (the store client keeps it), or null before it has one.</summary>
    static string? KeptStoreToken(string dataDir)
    {
        try
        {
            var path = Path.Combine(dataDir, Store.SandboxStoreClient.TokenFile);
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
