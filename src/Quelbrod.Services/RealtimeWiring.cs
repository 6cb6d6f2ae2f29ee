using Quelbrod.Game.Platform;
using Quelbrod.Services.Profiles;

namespace Quelbrod.Services.Realtime;

/// <summary>The services behind online play: the realtime client and the random-profile client.</summary>
public static class RealtimeWiring
{
    /// <summary>Adds online play's services to <paramref name="services"/>; nothing connects until the game asks.</summary>
    /// <param name="serverReady">Awaited before each connection and request, off the main thread: the
    /// moment to start a server that only online play needs.</param>
    public static GameServices AddOnlinePlay(
        this GameServices services, RealtimeClientOptions options, Action<string>? log = null, Func<CancellationToken, Task>? serverReady = null)
    {
        log ??= line => Console.Error.WriteLine(line);
        var url = string.IsNullOrWhiteSpace(options.RandomProfileUrl)
            ? new Uri(new Uri(options.ServerUrl), "/api/")
            : new Uri(options.RandomProfileUrl);
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5), MaxResponseContentBufferSize = 4 * 1024 * 1024 };
        return services with
        {
            Realtime = new SignalRRealtimeService(options, log, serverReady),
            RandomProfiles = new RandomProfileClient(http, url, log, serverReady),
        };
    }
}
