using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Scene;
using Quelbrod.Services.Profiles;

namespace Quelbrod.Services.Realtime;

/// <summary>Puts the realtime client and the random-profile client behind online play. Call once, before the scene is installed.</summary>
public static class RealtimeWiring
{
    public static SignalRRealtimeService Install(RealtimeClientOptions options, Action<string>? log = null)
    {
        log ??= line => Console.Error.WriteLine(line);
        var service = new SignalRRealtimeService(options, log);
        MultiplayerManager.realtime = service;
        GameScene.buildOnline += OnlineScene.Build;

        var url = string.IsNullOrWhiteSpace(options.RandomProfileUrl)
            ? new Uri(new Uri(options.ServerUrl), "/api/")
            : new Uri(options.RandomProfileUrl);
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5), MaxResponseContentBufferSize = 4 * 1024 * 1024 };
        var profiles = new RandomProfileClient(http, url, log);
        RandomUser.profileSource = profiles.FetchAsync;
        return service;
    }
}
