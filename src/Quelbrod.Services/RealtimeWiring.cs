using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Scene;

namespace Quelbrod.Services.Realtime;

/// <summary>Puts the realtime client behind the game's online play. Call once, before the scene is installed.</summary>
public static class RealtimeWiring
{
    public static SignalRRealtimeService Install(RealtimeClientOptions options, Action<string>? log = null)
    {
        var service = new SignalRRealtimeService(options, log);
        MultiplayerManager.realtime = service;
        GameScene.buildOnline += OnlineScene.Build;
        return service;
    }
}
