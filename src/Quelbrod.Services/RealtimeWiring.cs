using Quelbrod.Game.Platform;
using Quelbrod.Services.Profiles;

namespace Quelbrod.Services.Realtime;

/// <summary>The services behind online play: the realtime client and the random-profile client.</summary>
public static class RealtimeWiring
{
    /// <summary>Adds online play's services to <paramref name="services"/>; nothing connects until the game asks.</summary>
    public static GameServices AddOnlinePlay(this GameServices services, RealtimeClientOptions options, Action<string>? log = null)
    {
        log ??= line => Console.Error.WriteLine(line);
        var url = string.IsNullOrWhiteSpace(options.RandomProfileUrl)
            ? new Uri(new Uri(options.ServerUrl), "/api/")
            : new Uri(options.RandomProfileUrl);
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5), MaxResponseContentBufferSize = 4 * 1024 * 1024 };
        return services with
        {
            Realtime = new SignalRRealtimeService(options, log),
            RandomProfiles = new RandomProfileClient(http, url, log),
        };
    }
}
