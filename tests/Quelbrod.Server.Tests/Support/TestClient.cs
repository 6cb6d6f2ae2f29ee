using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Server.Tests.Support;

public enum WireFormat
{
    Json,
    MessagePack,
}

public sealed record LobbyJoined(string Name);

public sealed record Entered(PlayerInfo Player, int Count);

public sealed record Left(PlayerInfo Player, int Count, int MasterClientId);

public sealed record RoomLeft;

public sealed record Streams(int SenderId, StreamUpdate[] Updates);

public sealed record Away(PlayerInfo Player);

public sealed record Back(PlayerInfo Player);

/// <summary>A call the server itself made into the match (sender 0): a deal, or its timer passing a turn.</summary>
public sealed record ServerCall(RemoteCallMessage Call)
{
    public string Method => Call.MethodName;
}

/// <summary>
/// A real SignalR client over WebSockets. Every server message is kept in a queue per kind, so a test
/// waits for the next message of the kind it expects and can check none other came. Calls the server
/// makes itself queue as <see cref="ServerCall"/>, apart from the players' calls; <see cref="Calls"/>
/// keeps both in the one order they came.
/// </summary>
public sealed class TestClient : IAsyncDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);
    private readonly ConcurrentDictionary<Type, Channel<object>> _inbox = new();
    private WebSocket? _socket;

    private TestClient(Uri server, WireFormat format, Uri? via, string? forwardedFor = null)
    {
        var url = new Uri(via ?? server, RealtimeHubPaths.Hub);
        var builder = new HubConnectionBuilder().WithUrl(url, o =>
        {
            o.Transports = HttpTransportType.WebSockets;
            o.SkipNegotiation = true;
            o.WebSocketFactory = async (context, token) =>
            {
                var socket = new ClientWebSocket();
                if (forwardedFor is not null)
                {
                    socket.Options.SetRequestHeader("X-Forwarded-For", forwardedFor);
                }
                await socket.ConnectAsync(new Uri(context.Uri.ToString().Replace("http", "ws", StringComparison.Ordinal)), token);
                _socket = socket;
                return socket;
            };
        });
        if (format == WireFormat.MessagePack)
        {
            builder.AddMessagePackProtocol();
        }
        Connection = builder.Build();
        // Well inside the test server's 2 s client time-out.
        Connection.KeepAliveInterval = TimeSpan.FromMilliseconds(500);
        Connection.ServerTimeout = TimeSpan.FromSeconds(30);
        Keep<ConnectedInfo>(ClientMethods.Connected);
        Connection.On<string>(ClientMethods.JoinedLobby, n => Put(new LobbyJoined(n)));
        Keep<RoomListEntry[]>(ClientMethods.RoomList);
        Keep<RoomSnapshot>(ClientMethods.JoinedRoom);
        Keep<RoomFailure>(ClientMethods.CreateOrJoinFailed);
        Connection.On<PlayerInfo, int>(ClientMethods.PlayerEntered, (p, c) => Put(new Entered(p, c)));
        Connection.On<PlayerInfo, int, int>(ClientMethods.PlayerLeft, (p, c, m) => Put(new Left(p, c, m)));
        Connection.On(ClientMethods.LeftRoom, () => Put(new RoomLeft()));
        Keep<InstantiateMessage>(ClientMethods.Instantiated);
        Connection.On<RemoteCallMessage>(ClientMethods.RemoteCall, call =>
        {
            Calls.Enqueue(call);
            Put(call.SenderId == ServerCalls.SenderId ? new ServerCall(call) : call);
        });
        Connection.On<int, StreamUpdate[]>(ClientMethods.StreamUpdates, (s, u) => Put(new Streams(s, u)));
        Keep<RejoinedInfo>(ClientMethods.Rejoined);
        Keep<CallRefusal>(ClientMethods.CallRefused);
        Connection.On<PlayerInfo>(ClientMethods.PlayerAway, p => Put(new Away(p)));
        Connection.On<PlayerInfo>(ClientMethods.PlayerBack, p => Put(new Back(p)));
        Connection.Closed += e =>
        {
            Put(new ClosedNotice(e));
            return Task.CompletedTask;
        };
    }

    public sealed record ClosedNotice(Exception? Error);

    public HubConnection Connection { get; }

    public string Name { get; private set; } = "";

    /// <summary>Every call received, players' and the server's, in order.</summary>
    public ConcurrentQueue<RemoteCallMessage> Calls { get; } = new();

    /// <summary>Opens a connection and says hello with the game version; returns once the server accepted it.</summary>
    public static async Task<TestClient> ConnectAsync(
        Uri server, string version, string name, WireFormat format = WireFormat.Json, Uri? via = null, string? forwardedFor = null)
    {
        var client = new TestClient(server, format, via, forwardedFor) { Name = name };
        await client.Connection.StartAsync();
        await client.Connection.InvokeAsync(ServerMethods.Connect, version, name);
        await client.Next<ConnectedInfo>();
        return client;
    }

    /// <summary>Opens a connection that has not said who it is yet.</summary>
    public static async Task<TestClient> OpenAsync(Uri server, string name)
    {
        var client = new TestClient(server, WireFormat.Json, null) { Name = name };
        await client.Connection.StartAsync();
        return client;
    }

    /// <summary>A new connection that asks for the seat the token names; returns the server's answer.</summary>
    public static async Task<(TestClient Client, RejoinedInfo Info)> RejoinAsync(
        Uri server, string name, string seatToken, int callsSeen, string version = "1.0.0")
    {
        var client = await OpenAsync(server, name);
        await client.Connection.InvokeAsync(ServerMethods.Rejoin, version, name, seatToken, callsSeen);
        return (client, await client.Next<RejoinedInfo>());
    }

    /// <summary>Connects, creates a room and returns once inside.</summary>
    public static async Task<(TestClient Host, TestClient Guest)> PairAsync(
        Uri server, string room, WireFormat format = WireFormat.Json, string version = "1.0.0")
    {
        var host = await ConnectAsync(server, version, "host-" + room, format);
        await host.CreateRoomAsync(room);
        var guest = await ConnectAsync(server, version, "guest-" + room, format);
        await guest.JoinRoomAsync(room);
        await host.Next<Entered>();
        return (host, guest);
    }

    public async Task<RoomSnapshot> CreateRoomAsync(string room, int maxPlayers = 2)
    {
        await Connection.InvokeAsync(ServerMethods.CreateRoom, room, new RoomOptions(maxPlayers, true));
        return await Next<RoomSnapshot>();
    }

    public async Task<RoomSnapshot> JoinRoomAsync(string room)
    {
        await Connection.InvokeAsync(ServerMethods.JoinRoom, room);
        return await Next<RoomSnapshot>();
    }

    public Task CallAsync(int viewId, string method, params WireValue[] args) =>
        Connection.InvokeAsync(ServerMethods.InvokeMethod, viewId, method, args);

    /// <summary>The deal <see cref="NextDealAsync"/> read last.</summary>
    public Deal? LastDeal { get; private set; }

    /// <summary>Waits for the next deal the server sends this client for a throw of <paramref name="side"/>; others' are skipped.</summary>
    public async Task<Deal> NextDealAsync(int side, TimeSpan? timeout = null) =>
        LastDeal = Deal.Of((await NextMatching<ServerCall>(c => c.Method == ServerCalls.DealtDice && c.Call.Arguments[0].Int == side, timeout)).Call);

    public async Task<T> Next<T>(TimeSpan? timeout = null) where T : notnull
    {
        using var cts = new CancellationTokenSource(timeout ?? Wait);
        try
        {
            return (T)await Inbox(typeof(T)).Reader.ReadAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"{Name} received no {typeof(T).Name} within {(timeout ?? Wait).TotalSeconds} s");
        }
    }

    /// <summary>Waits for a message of the kind that matches; earlier ones of that kind are skipped.</summary>
    public async Task<T> NextMatching<T>(Func<T, bool> match, TimeSpan? timeout = null) where T : notnull
    {
        var deadline = DateTime.UtcNow + (timeout ?? Wait);
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            var item = await Next<T>(left > TimeSpan.Zero ? left : TimeSpan.FromMilliseconds(1));
            if (match(item))
            {
                return item;
            }
        }
    }

    /// <summary>Waits for whichever of two kinds comes first.</summary>
    public async Task<object> NextEither<T1, T2>(TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? Wait);
        while (DateTime.UtcNow < deadline)
        {
            if (Inbox(typeof(T1)).Reader.TryRead(out var first))
            {
                return first;
            }
            if (Inbox(typeof(T2)).Reader.TryRead(out var second))
            {
                return second;
            }
            await Task.Delay(5);
        }
        throw new TimeoutException($"{Name} received neither {typeof(T1).Name} nor {typeof(T2).Name}");
    }

    /// <summary>
    /// Asserts that no message of the kind came from anything the test did before: the check waits for a
    /// round trip, not a while. Hub calls post to a client's queue before they return, and the server writes
    /// each client's queue in order, so once the answer to a later request arrives, an earlier message would have.
    /// </summary>
    public async Task ExpectNone<T>()
    {
        if (typeof(T) == typeof(RoomFailure))
        {
            throw new InvalidOperationException("The round trip itself answers with a RoomFailure; check that kind another way.");
        }
        await RoundTripAsync();
        Assert.False(Inbox(typeof(T)).Reader.TryRead(out var item), $"{Name} got an unexpected {typeof(T).Name}: {item}");
    }

    /// <summary>Asks for something the server refuses to anyone, in any state, with an answer on this client's own queue.</summary>
    public async Task RoundTripAsync()
    {
        await Connection.InvokeAsync(ServerMethods.CreateRoom, "", new RoomOptions(2, true));
        await NextMatching<RoomFailure>(f => f.Operation == RoomOperation.CreateRoom && f.Code is RoomFailureCode.InvalidName or RoomFailureCode.NotConnected);
    }

    /// <summary>Messages of the kind that arrived and were not taken yet.</summary>
    public int Queued<T>() => Inbox(typeof(T)).Reader.Count;

    /// <summary>Kills the socket with no close handshake, as a crashed client would.</summary>
    public void AbortTransport() => _socket?.Abort();

    public async ValueTask DisposeAsync()
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        try
        {
            await Connection.StopAsync(cts.Token);
        }
        catch (Exception)
        {
        }
        await Connection.DisposeAsync();
    }

    private void Keep<T>(string method) where T : notnull => Connection.On<T>(method, m => Put(m));

    private void Put(object message) => Inbox(message.GetType()).Writer.TryWrite(message);

    private Channel<object> Inbox(Type type) => _inbox.GetOrAdd(type, _ => Channel.CreateUnbounded<object>());
}
