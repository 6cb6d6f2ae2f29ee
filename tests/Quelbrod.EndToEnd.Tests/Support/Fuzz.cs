using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Quelbrod.Protocol.Realtime;

namespace Quelbrod.EndToEnd.Tests.Support;

/// <summary>
/// A stranger who knows the protocol: it tries to join the match's room, then sends random match calls
/// (random methods of the vocabulary, random argument kinds and values, both envelopes, the shared view
/// and the players' views), paced under the server's message budget.
/// </summary>
static class Fuzz
{
    public static async Task<int> SendAsync(Uri server, int seed, int calls)
    {
        var random = new Random(seed);
        await using var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(server, RealtimeHubPaths.Hub), o => { o.Transports = HttpTransportType.WebSockets; o.SkipNegotiation = true; })
            .Build();
        await connection.StartAsync();
        await connection.InvokeAsync(ServerMethods.Connect, "1.0.0", "stranger");
        await connection.InvokeAsync(ServerMethods.JoinLobby, "DefaultLobbyName");
        foreach (var room in new[] { "room0", "room1" })
            await connection.InvokeAsync(ServerMethods.JoinRoom, room);
        var methods = RemoteCallVocabulary.Methods.Keys.ToArray();
        int[] views = [1, 2, 1001, 1002, 2001, 2002];
        int sent = 0;
        for (int i = 0; i < calls; i++)
        {
            var args = Enumerable.Range(0, random.Next(0, 4)).Select(_ => Value(random)).ToArray();
            var view = views[random.Next(views.Length)];
            if (random.Next(10) == 0) await connection.InvokeAsync(ServerMethods.InvokeCall, view, random.Next(-2, 70), args);
            else await connection.InvokeAsync(ServerMethods.InvokeMethod, view, methods[random.Next(methods.Length)], args);
            sent++;
            // About a hundred a second, under the server's budget, so every one reaches the rules.
            if (i % 10 == 9) await Task.Delay(100);
        }
        return sent;
    }

    /// <summary>Creates a room asking for one seat, and then says nothing; the connection stays open.</summary>
    public static async Task<HubConnection> SquatAsync(Uri server, string room)
    {
        var connection = new HubConnectionBuilder()
            .WithUrl(new Uri(server, RealtimeHubPaths.Hub), o => { o.Transports = HttpTransportType.WebSockets; o.SkipNegotiation = true; })
            .Build();
        await connection.StartAsync();
        await connection.InvokeAsync(ServerMethods.Connect, "1.0.0", "squatter");
        await connection.InvokeAsync(ServerMethods.JoinLobby, "DefaultLobbyName");
        await connection.InvokeAsync(ServerMethods.CreateRoom, room, new RoomOptions(1, true));
        return connection;
    }

    static WireValue Value(Random random) => random.Next(4) switch
    {
        0 => WireValue.Of(random.Next(6) switch { 0 => int.MinValue, 1 => int.MaxValue, 2 => 0, _ => random.Next(-30, 30) }),
        1 => WireValue.Of(new string((char)random.Next(0, 0x3000), random.Next(0, 40))),
        2 => WireValue.Of((float)(random.NextDouble() * 200 - 100)),
        _ => WireValue.Of(random.Next(2) == 0),
    };
}
