using Quelbrod.Game.Platform;
using Quelbrod.Services.Games;

namespace Quelbrod.Services;

/// <summary>The game server's game services, and the desktop's permissions and share.</summary>
public static class GamesWiring
{
    /// <summary>The desktop's opener of files; where it is missing, a saved screenshot is only named.</summary>
    public const string Opener = "xdg-open";

    public static GameServices AddGames(this GameServices services, string serverUrl, string dataDir, GameServicesIds ids,
        Action<string> log, Func<CancellationToken, Task>? serverReady = null)
    {
        var server = new Uri(serverUrl.TrimEnd('/') + "/");
        var installation = Installation.Load(dataDir, log);
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = 1024 * 1024 };
        return services with
        {
            Games = new GamesClient(http, server, ids, installation.Id, dataDir, log, serverReady),
            Native = new DesktopNativePlugin(DesktopNativePlugin.DefaultPicturesFolder(), Opener, log),
        };
    }
}
