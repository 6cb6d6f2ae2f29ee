/*
 * Plays a host and a guest in one room and cuts the guest's connection, once during a match and
 * once before it. The host connects straight to the server and the guest through a proxy, so that
 * the cut hits one side alone. Next takes events off a client one after another, which means the
 * calls of the opening steps must be read before the later ones can be compared as a list. During
 * a match the guest gets its seat back; before it, the seat is lost.
 */
using Quelbrod.Game.Platform;

namespace Quelbrod.Services.Tests.Realtime;

/// <summary>The game's own realtime client takes its seat back after its connection is cut mid-match.</summary>
public sealed class GameRejoinTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private const int SharedView = 1;

    private static void Call(GameSideClient from, string method, params RealtimeValue[] args) =>
        from.Service.SendRemoteCall(SharedView, method, args);

    /// <summary>
    /// Takes calls in the order of arrival without filtering by name, so a lost, repeated or
    /// swapped call shows up as a different list.
    /// </summary>
    private static async Task<List<string>> Received(GameSideClient at, int count)
    {
        var names = new List<string>();
        while (names.Count < count)
        {
            names.Add((await at.Next<RealtimeCall>()).MethodName);
        }
        return names;
    }

    [Fact]
    public async Task CutConnection_TakesTheSeatBack_AndNeitherSideLosesACall()
    {
        var room = ServerFixture.Unique("room");
        await using var proxy = new FreezableProxy(fixture.Address);
        await using var host = new GameSideClient(fixture.Address, "host");
        await using var guest = new GameSideClient(proxy.Address, "guest");
        await host.HostAsync(room);
        await guest.JoinAsync(room);
        // The host must have seen the guest enter before the calls start, so that both are in the
        // room to receive them.
        await host.Next<(string, RealtimePlayer)>(e => e.Item1 == "Entered");
        Call(guest, "UpdateNameAndImage", "", "guest");
        Call(host, "UpdateNameAndImage", "", "host");
        // Both sides read the other's call before the next step. This keeps the opening in order
        // and leaves none of its calls in the way of the seven compared later.
        await host.Next<RealtimeCall>();
        await guest.Next<RealtimeCall>();
        Call(host, "PlayerReadyInLobby");
        Call(guest, "PlayerReadyInLobby");
        await host.Next<RealtimeCall>();
        await guest.Next<RealtimeCall>();
        Call(host, "TogglePlayerTurn", -1);
        await guest.Next<RealtimeCall>();

        Call(guest, "ShowPowers", 0);
        Call(guest, "StopAllTimer");
        var dealt = await guest.Next<RealtimeCall>(c => c.MethodName == "DealtDice");
        // Sender 0 is neither player, as the host is 1 and the guest 2: the deal comes from the
        // server.
        Assert.Equal((0, -1), (dealt.SenderId, dealt.Arguments[0].Int));

        proxy.Cut();
        // Both go on while the guest is cut off: the rest of its turn, queued; the host waits for it.
        Call(guest, "TurnDiceFaces", 9, 0);
        // The move uses the value just dealt, argument 2, because a fixed number could disagree
        // with the deal.
        Call(guest, "Move", dealt.Arguments[2].Int);
        Call(guest, "DisableDice", -1);
        Call(guest, "TogglePlayerTurn", 1);
        await guest.Next("Reconnecting");
        await host.Next<(string, RealtimePlayer)>(e => e.Item1 == "Away");
        await guest.Next("Reconnected");
        await host.Next<(string, RealtimePlayer)>(e => e.Item1 == "Back");

        // Two calls sent before the cut, the server's deal and four calls queued during the cut
        // make seven, in that order.
        Assert.Equal(["ShowPowers", "StopAllTimer", "DealtDice", "TurnDiceFaces", "Move", "DisableDice", "TogglePlayerTurn"], await Received(host, 7));
        // The other direction is tried too: the guest's next call must be this one, with nothing
        // replayed before it.
        Call(host, "ShowPowers", 1);
        Assert.Equal(["ShowPowers"], await Received(guest, 1));
        Assert.True(guest.Service.InRoom);
        Assert.Equal(2, guest.Service.LocalPlayerId);
        Assert.DoesNotContain(guest.Events, e => e is ValueTuple<string, string> { Item1: "Disconnected" });
        Assert.DoesNotContain(host.Log, l => l.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task CutBeforeTheMatchBegan_IsALossOfTheConnection_NotARejoin()
    {
        var room = ServerFixture.Unique("room");
        await using var proxy = new FreezableProxy(fixture.Address);
        await using var host = new GameSideClient(fixture.Address, "host");
        await using var guest = new GameSideClient(proxy.Address, "guest");
        await host.HostAsync(room);
        await guest.JoinAsync(room);

        // Neither side has reported ready, so no match is running and the host is told "Left"
        // where the other test sees "Away".
        proxy.Cut();

        var (_, reason) = await guest.Next<(string, string)>(e => e.Item1 == "Disconnected");
        Assert.Contains("the seat is gone", reason, StringComparison.Ordinal);
        await host.Next<(string, RealtimePlayer)>(e => e.Item1 == "Left");
        Assert.False(guest.Service.InRoom);
    }
}
