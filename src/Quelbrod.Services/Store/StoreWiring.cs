using Quelbrod.Game.Platform;

namespace Quelbrod.Services.Store;

/// <summary>The store's services: in-app purchasing through the game server's sandbox store, and the page opener.</summary>
public static class StoreWiring
{
    /// <summary>Adds purchasing at <paramref name="serverUrl"/> (installation kept in <paramref name="dataDir"/>) and the
    /// page opener with the given addresses; nothing is asked of the server until the game starts the store, and
    /// <paramref name="serverReady"/> is awaited first.</summary>
    public static GameServices AddStore(this GameServices services, string serverUrl, string dataDir,
        IReadOnlyDictionary<OutsidePage, string> pageAddresses, Action<string>? log = null, Func<CancellationToken, Task>? serverReady = null)
    {
        var http = new HttpClient { BaseAddress = new Uri(serverUrl.TrimEnd('/') + "/"), Timeout = TimeSpan.FromSeconds(5), MaxResponseContentBufferSize = 1024 * 1024 };
        return services with
        {
            Purchasing = new SandboxStoreClient(http, dataDir, log, serverReady),
            Pages = new BrowserPageOpener(pageAddresses, log),
        };
    }
}
