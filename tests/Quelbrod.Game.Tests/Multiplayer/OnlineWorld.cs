using Quelbrod.Engine;
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Scene;
using Quelbrod.Game.Social;
using Quelbrod.Game.Tests.Match;

namespace Quelbrod.Game.Tests.Multiplayer;

/// <summary>The game's scene with a scripted realtime service behind online play, and the developer log kept.</summary>
internal sealed class OnlineWorld : IDisposable
{
    public readonly ScriptedRealtime Net = new();
    public readonly ScriptedProfiles Profiles = new();
    public readonly List<string> Log = [];
    public readonly MatchWorld World;

    public OnlineWorld(bool withService = true, int seed = 7)
    {
        DevLog.ClearSinks();
        DevLog.AddSink(Log.Add);
        World = new MatchWorld(seed, services: new GameServices { Realtime = withService ? Net : null, RandomProfiles = Profiles });
        ProfileManager.SetName("Ana");
    }

    public MultiplayerController Controller => Controllers.self!.multiplayerController;

    public MultiplayerManager Manager => MultiplayerManager.Instance!;

    public void Frames(int n = 1) => World.Frames(n);

    public void Seconds(float s) => World.Seconds(s);

    public bool Logged(string line) => Log.Contains(line);

    public IEnumerable<string> SentNames => Net.Sent.Select(s => s.Method);

    /// <summary>Random search up to the lobby's first room list.</summary>
    public void SearchWithRooms(params Platform.RealtimeRoomInfo[] rooms)
    {
        MultiplayerManager.OnJoinOrHostRandomButtonClick();
        Net.ServerConnected();
        Frames();
        Net.ServerJoinedLobby();
        Net.ServerRoomList(rooms);
        Frames();
    }

    /// <summary>This client joins a room where a host waits: the match is found at once.</summary>
    public void JoinWaitingHost()
    {
        SearchWithRooms(new Platform.RealtimeRoomInfo("room0", 1, 2));
        Net.ServerJoinedRoom("room0", othersInside: 1);
        Frames();
    }

    public void Dispose()
    {
        World.Dispose();
        // Destroyed with the world; a later test must not reach this scene's controllers through the slots.
        Controllers.self = null;
        MultiplayerManager.Instance = null;
        RemoteCall.Instance = null;
        ProcessState.Reset();
        DevLog.ClearSinks();
    }
}

/// <summary>A random-profile source whose next answer the test chooses; none answers "no profile".</summary>
internal sealed class ScriptedProfiles : IRandomProfileSource
{
    public Func<Task<RandomProfile?>>? Next;

    public Task<RandomProfile?> FetchAsync() => Next?.Invoke() ?? Task.FromResult<RandomProfile?>(null);
}
