using System.Collections.Concurrent;
using Quelbrod.Game.Platform;
using Quelbrod.Services.Realtime;

namespace Quelbrod.Testing;

/// <summary>
/// The game's realtime client as a frame loop would drive it: the test thread pumps, and every event is
/// recorded with the thread it arrived on.
/// </summary>
public sealed class GameSideClient : IAsyncDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    /// <param name="time">The clock the client's stream sends keep to; the real one when null.</param>
    public GameSideClient(Uri server, string nickName, bool messagePack = false, double serverTimeoutSeconds = 6, TimeProvider? time = null)
    {
        Service = new SignalRRealtimeService(
            new RealtimeClientOptions
            {
                ServerUrl = server.ToString(),
                UseMessagePack = messagePack,
                KeepAliveSeconds = 0.5,
                ServerTimeoutSeconds = serverTimeoutSeconds,
                ConnectTimeoutSeconds = 3,
            },
            Log.Enqueue,
            time: time) { NickName = nickName };
        Service.Connected += () => Record("Connected");
        Service.JoinedLobby += () => Record("JoinedLobby");
        Service.RoomListUpdated += rooms => Record(rooms);
        Service.JoinedRoom += () => Record("JoinedRoom");
        Service.Reconnecting += () => Record("Reconnecting");
        Service.Reconnected += () => Record("Reconnected");
        Service.OtherPlayerAway += p => Record(("Away", p));
        Service.OtherPlayerBack += p => Record(("Back", p));
        Service.LeftRoom += () => Record("LeftRoom");
        Service.CreateOrJoinFailed += Record;
        Service.OtherPlayerEntered += p => Record(("Entered", p));
        Service.OtherPlayerLeft += p => Record(("Left", p));
        Service.Disconnected += reason => Record(("Disconnected", reason));
        Service.InstantiateReceived += Record;
        Service.RemoteCallReceived += Record;
        Service.StreamReceived += Record;
    }

    public SignalRRealtimeService Service { get; }

    public ConcurrentQueue<string> Log { get; } = new();

    /// <summary>Everything raised, in order.</summary>
    public List<object> Events { get; } = [];

    /// <summary>Threads that raised an event while no pump was running; must stay empty.</summary>
    public ConcurrentBag<int> OffPumpThreads { get; } = [];

    public int? PumpThread { get; private set; }

    private bool _pumping;

    public void Pump()
    {
        PumpThread = Environment.CurrentManagedThreadId;
        _pumping = true;
        try
        {
            Service.Pump();
        }
        finally
        {
            _pumping = false;
        }
    }

    /// <summary>Pumps like a frame loop until an event of the kind arrives; returns it and forgets it.</summary>
    public async Task<T> Next<T>(Func<T, bool>? match = null, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Wait);
        while (true)
        {
            var index = Events.FindIndex(e => e is T t && (match?.Invoke(t) ?? true));
            if (index >= 0)
            {
                var found = (T)Events[index];
                Events.RemoveAt(index);
                return found;
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"No {typeof(T).Name}; events: {string.Join(", ", Events)}; log: {string.Join(" | ", Log)}");
            }
            await Task.Delay(5);
            Pump();
        }
    }

    public Task Next(string name) => Next<string>(e => e == name);

    /// <summary>Connects, joins the lobby and creates the room.</summary>
    public async Task HostAsync(string room)
    {
        await EnterLobbyAsync();
        Service.CreateRoom(room, new RealtimeRoomOptions(2));
        await Next("JoinedRoom");
    }

    public async Task EnterLobbyAsync()
    {
        Service.Connect("1.0.0");
        await Next("Connected");
        Service.JoinLobby("DefaultLobbyName", RealtimeLobbyType.Sql);
        await Next("JoinedLobby");
    }

    public async Task JoinAsync(string room)
    {
        Service.Connect("1.0.0");
        await Next("Connected");
        Service.JoinRoom(room);
        await Next("JoinedRoom");
    }

    public async ValueTask DisposeAsync() => await Service.DisposeAsync();

    private void Record(object e)
    {
        if (!_pumping || Environment.CurrentManagedThreadId != PumpThread)
        {
            OffPumpThreads.Add(Environment.CurrentManagedThreadId);
        }
        Events.Add(e);
    }
}
