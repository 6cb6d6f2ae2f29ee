/*
 * Checks the server's refereeing of a match by replaying scripted calls from two paired clients
 * and looking at what reaches the other side. One long legal match must arrive unchanged, and each
 * row of a table of illegal calls must be dropped with a reason sent back to its sender. Further
 * tests cover the cut after repeated violations and the shortening of long names. Scripts are
 * arrays of Play values built from Start, Throw, Bomb and the local P, and PlayAsync sends them in
 * order, so every case starts from a known point in the match.
 */
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Tests.Support;
using static Quelbrod.Server.Tests.Support.MatchScript;

namespace Quelbrod.Server.Tests;

/// <summary>The room follows each match and relays only the calls that fit it.</summary>
public sealed class MatchRulesTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Shortens scripts whose arguments are all integers; plays with text arguments, such as skins
    /// and names, are constructed directly.
    /// </summary>
    private static Play P(int side, string method, params int[] args) => new(side, method, args.Select(WireValue.Of).ToArray());

    [Fact]
    public async Task HonestMatch_WithEveryKindOfTurn_IsRelayedWhole()
    {
        var (host, guest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"));
        await using var _ = host;
        await using var __ = guest;
        // Choosing a power does not spend it; throwing does. The host picks power 1 and puts it
        // back, then still throws it twice, which is the full allowance, and the guest shows the
        // bomb, loses the turn and can still use it later. The points cover the limits of the
        // dice: 1 and 6 for one die, 2 and 12 for two.
        Play[] match =
        [
            .. Start(firstTurn: Host),
            // The host picks the double die, goes back to the panel, picks the single one and throws it.
            P(Host, "ShowPowers", 1), P(Host, "ShowPowers", 0), P(Host, "StopAllTimer"), P(Host, "Move", 6),
            P(Host, "DisableDice", Host), P(Host, "TogglePlayerTurn", Guest),
            // The guest waits too long: the host's timer hands the turn back.
            P(Host, "TogglePlayerTurn", Host),
            .. Throw(Host, power: 1, points: 2),
            // The guest chooses, then waits too long with the dice shown.
            P(Guest, "ShowPowers", 2), P(Host, "TogglePlayerTurn", Host),
            // The host's own timer ends its turn after it chose.
            P(Host, "ShowPowers", 0), P(Host, "TogglePlayerTurn", Guest),
            .. Bomb(Guest, points: 6),
            .. Throw(Host, power: 1, points: 12),
            .. Throw(Guest, power: 1, points: 7),
            .. Throw(Host, power: 0, points: 1),
            .. Throw(Guest, power: 1, points: 11),
            // The host picks a power while its bomb still pushes the guest back, and throws it next turn.
            P(Host, "ShowPowers", 2), P(Host, "StopAllTimer"), P(Host, "BombedPlayer", 1, Guest), P(Host, "ShowPowers", 0),
            P(Host, "TogglePlayerTurn", Guest),
            .. Throw(Guest, power: 0, points: 6),
            P(Host, "StopAllTimer"), P(Host, "Move", 2), P(Host, "DisableDice", Host), P(Host, "TogglePlayerTurn", Guest),
            // The guest's tap lands a frame after the turn passed; its dice stay in the hand for its next turn.
            P(Guest, "ShowPowers", 0), P(Guest, "StopAllTimer"), P(Guest, "Move", 1), P(Guest, "DisableDice", Guest),
            P(Guest, "TogglePlayerTurn", Host), P(Guest, "ShowPowers", 0),
            .. Throw(Host, power: 0, points: 3),
            // A winning throw: nothing follows it.
            P(Guest, "StopAllTimer"), P(Guest, "Move", 3), P(Guest, "DisableDice", Guest),
        ];

        await PlayAsync(host, guest, match);

        // Each client is checked against the plays of the opposite side. Order is verified within
        // one sender's calls, not between the two senders.
        foreach (var (receiver, from) in new[] { (guest, Host), (host, Guest) })
        {
            foreach (var play in match.Where(p => p.Side == from))
            {
                var call = await receiver.Next<RemoteCallMessage>();
                // The tuples contain arrays, which compare by reference by default, so
                // PlayComparer is needed to compare the arguments one by one.
                Assert.Equal((play.Method, play.Args), (call.MethodName, call.Arguments), new PlayComparer());
            }
            // Refusals go to the sender, and since each client takes one turn as receiver here,
            // both are checked for having had none.
            await receiver.ExpectNone<CallRefusal>();
        }
    }

    /// <summary>
    /// Each row holds a label, the legal plays before, the offending call and a fragment of the
    /// expected reason. Slices of Start stop the opening early: [..^1] leaves out the handing over
    /// of the first turn, [..^2] also the last readiness call, and [0] keeps only the guest's name.
    /// Powers 0, 1 and 2 are the single die, the double die and the bomb. A player has two doubles
    /// and one bomb, so those rows use them up first, with a turn by the opponent in between.
    /// </summary>
    public static TheoryData<string, Play[], Play, string> Cheats => new()
    {
        { "the guest hands itself the first turn", Start(Host)[..^1], P(Guest, "TogglePlayerTurn", Guest), "only the host hands out the first turn" },
        { "the first turn before the guest is ready", Start(Host)[..^2], P(Host, "TogglePlayerTurn", Host), "before both players are ready" },
        { "a move out of turn", Start(Host), P(Guest, "Move", 3), "out of turn" },
        { "a move without a throw", [.. Start(Host), P(Host, "ShowPowers", 0)], P(Host, "Move", 3), "without a throw" },
        { "a move no single die shows", [.. Start(Host), P(Host, "ShowPowers", 0), P(Host, "StopAllTimer")], P(Host, "Move", 24), "one die cannot show 24" },
        { "a move of 7 with one die", [.. Start(Host), P(Host, "ShowPowers", 0), P(Host, "StopAllTimer")], P(Host, "Move", 7), "one die cannot show 7" },
        { "a move of 13 with two dice", [.. Start(Host), P(Host, "ShowPowers", 1), P(Host, "StopAllTimer")], P(Host, "Move", 13), "two dice cannot show 13" },
        { "a move backwards", [.. Start(Host), P(Host, "ShowPowers", 0), P(Host, "StopAllTimer")], P(Host, "Move", -2), "one die cannot show -2" },
        { "a second move in one turn", [.. Start(Host), P(Host, "ShowPowers", 0), P(Host, "StopAllTimer"), P(Host, "Move", 4)], P(Host, "Move", 4), "without a throw" },
        { "a bomb of negative points", [.. Start(Host), P(Host, "ShowPowers", 2), P(Host, "StopAllTimer")], P(Host, "BombedPlayer", -3, Guest), "cannot show -3" },
        { "a bomb on the thrower", [.. Start(Host), P(Host, "ShowPowers", 2), P(Host, "StopAllTimer")], P(Host, "BombedPlayer", 3, Host), "must hit the opponent" },
        { "a bomb from a single die", [.. Start(Host), P(Host, "ShowPowers", 0), P(Host, "StopAllTimer")], P(Host, "BombedPlayer", 3, Guest), "without a bomb throw" },
        { "a move after a bomb throw", [.. Start(Host), P(Host, "ShowPowers", 2), P(Host, "StopAllTimer")], P(Host, "Move", 3), "after a bomb throw" },
        { "a second bomb", [.. Start(Host), .. Bomb(Host, 2), .. Throw(Guest, 0, 1)], P(Host, "ShowPowers", 2), "no bomb left" },
        { "a third double die", [.. Start(Host), .. Throw(Host, 1, 4), .. Throw(Guest, 0, 1), .. Throw(Host, 1, 4), .. Throw(Guest, 0, 1)], P(Host, "ShowPowers", 1), "no double die left" },
        { "a power that does not exist", Start(Guest), P(Guest, "ShowPowers", 3), "power 3 does not exist" },
        { "a throw out of turn", [.. Start(Guest), P(Host, "ShowPowers", 0)], P(Host, "StopAllTimer"), "out of turn" },
        { "a throw before a power", Start(Guest), P(Guest, "StopAllTimer"), "before a power was chosen" },
        { "the guest ends the host's turn", Start(Host), P(Guest, "TogglePlayerTurn", Guest), "only the player whose turn it is" },
        { "the holder keeps the turn", [.. Start(Guest), P(Guest, "ShowPowers", 0), P(Guest, "StopAllTimer"), P(Guest, "Move", 2)], P(Guest, "TogglePlayerTurn", Guest), "can only pass to side 1" },
        { "the turn handed over while the dice roll", [.. Start(Host), P(Host, "ShowPowers", 0), P(Host, "StopAllTimer")], P(Host, "TogglePlayerTurn", Guest), "while the dice roll" },
        { "a turn for no side", Start(Host)[..^1], P(Host, "TogglePlayerTurn", 0), "side 0 is no side" },
        { "the other side's dice hidden", [.. Start(Host), P(Host, "ShowPowers", 0), P(Host, "StopAllTimer"), P(Host, "Move", 2)], P(Host, "DisableDice", Guest), "dice of another side" },
        { "a skin once the match is on", Start(Guest), new(Host, "InitPlayerSkin", WireValue.Of("char9")), "after the match began" },
        { "a skin that is no item id", [], new(Host, "InitDiceSkin", WireValue.Of("../dice")), "not an item id" },
        { "ready before the other's name", [Start(Host)[0]], P(Guest, "PlayerReadyInLobby"), "before the opponent's name arrived" },
        { "a second name", [Start(Host)[0]], new(Guest, "UpdateNameAndImage", WireValue.Of(""), WireValue.Of("again")), "the name was sent already" },
    };

    [Theory]
    [MemberData(nameof(Cheats))]
    public async Task CallThatDoesNotFitTheMatch_IsDropped_AndItsSenderTold(string cheat, Play[] before, Play call, string reason)
    {
        var (host, guest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"));
        await using var _ = host;
        await using var __ = guest;
        await PlayAsync(host, guest, before);
        // The offender may be either side, so the roles are taken from the call and the rest of
        // the test is written once.
        var (sender, other) = call.Side == Host ? (host, guest) : (guest, host);
        // The other client will first receive the legal plays of the offender's side; this many
        // messages have to be read before the interesting one.
        var relayedBefore = before.Count(p => p.Side == call.Side);

        await sender.CallAsync(SharedView, call.Method, call.Args);
        // Indexed calls are not refereed: this one marks where the cheat would have arrived.
        await sender.Connection.InvokeAsync(ServerMethods.InvokeCall, SharedView, 0, new[] { WireValue.Of(777) });

        for (var i = 0; i < relayedBefore; i++)
        {
            await other.Next<RemoteCallMessage>();
        }
        // Had the illegal call been relayed, it would stand before the marker and have a different
        // envelope. Reading the marker next therefore proves the drop without waiting for a
        // time-out.
        Assert.Equal(RemoteCallVocabulary.InvokeCall, (await other.Next<RemoteCallMessage>()).Envelope);
        var refusal = await sender.Next<CallRefusal>();
        // Assert.True is used so that a failure names the row's label and prints the refusal
        // actually received.
        Assert.True(refusal.MethodName == call.Method && refusal.Reason.Contains(reason, StringComparison.Ordinal), $"{cheat}: {refusal}");
    }

    [Fact]
    public async Task RepeatedCheats_CutTheCheater_AndTheOtherPlayerIsLeftAlone()
    {
        var (host, guest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"));
        await using var _ = host;
        await using var __ = guest;
        await PlayAsync(host, guest, Start(Host));

        // What a modified client tried: the turn, then a walk to the far corner.
        // Sent without waiting: the connection is closed under the last one.
        await guest.Connection.SendAsync(ServerMethods.InvokeMethod, SharedView, "TogglePlayerTurn", new[] { WireValue.Of(Guest) });
        // SendAsync does not wait for the hub method to finish, whereas InvokeAsync would throw if
        // the connection closed before completion. With the turn grab before this loop and the
        // bomb after it, five bad calls are sent, which is enough for the cut.
        for (var i = 0; i < 3; i++)
        {
            await guest.Connection.SendAsync(ServerMethods.InvokeMethod, SharedView, "Move", new[] { WireValue.Of(24) });
        }
        await guest.Connection.SendAsync(ServerMethods.InvokeMethod, SharedView, "BombedPlayer", new[] { WireValue.Of(-3), WireValue.Of(Host) });

        // The cut reaches the host as an ordinary departure, with one player left in the room.
        Assert.Equal(1, (await host.Next<Left>()).Count);
        // The close is awaited before refusals are counted; until then another could still be on
        // its way. Only the first bad call is answered, so the one refusal names TogglePlayerTurn.
        await guest.Next<TestClient.ClosedNotice>();
        Assert.Equal("TogglePlayerTurn", (await guest.Next<CallRefusal>()).MethodName);
        // Everything sent before the close has arrived by now: it was told once.
        Assert.Equal(0, guest.Queued<CallRefusal>());
        // The host's queue still holds the guest's legal opening calls. Exactly that many are
        // read, and after them nothing may follow, so none of the five bad calls got through.
        for (var i = 0; i < Start(Host).Count(p => p.Side == Guest); i++)
        {
            Assert.NotEqual("Move", (await host.Next<RemoteCallMessage>()).MethodName);
        }
        await host.ExpectNone<RemoteCallMessage>();
    }

    [Fact]
    public async Task LongName_IsCutWhereItEntersTheServer()
    {
        // The emoji takes two UTF-16 units, the 32nd and 33rd of this name. A cut at 32 would keep
        // half of it, so the expected nickname has only the 31 letters before it.
        var name = new string('n', 31) + "\U0001F600" + new string('x', 500);
        await using var host = await TestClient.ConnectAsync(fixture.Address, "1.0.0", name);
        var room = ServerFixture.Unique("room");
        var created = await host.CreateRoomAsync(room);
        await using var guest = await TestClient.ConnectAsync(fixture.Address, "1.0.0", "g");
        await guest.JoinRoomAsync(room);

        // A name also enters through this relayed call, as its second argument, and the limit
        // applies there too: 100 letters arrive as 32.
        await host.CallAsync(SharedView, "UpdateNameAndImage", WireValue.Of(""), WireValue.Of(new string('y', 100)));

        // The cut never splits a pair of surrogates.
        Assert.Equal(new string('n', 31), created.Players.Single().NickName);
        Assert.Equal(new string('y', 32), (await guest.Next<RemoteCallMessage>()).Arguments[1].Text);
    }

    private sealed class PlayComparer : IEqualityComparer<(string, WireValue[])>
    {
        public bool Equals((string, WireValue[]) x, (string, WireValue[]) y) => x.Item1 == y.Item1 && x.Item2.SequenceEqual(y.Item2);

        /// <summary>
        /// Hashing the method name alone is enough: equal plays have equal names, and plays that
        /// differ only in arguments may share a hash.
        /// </summary>
        public int GetHashCode((string, WireValue[]) obj) => obj.Item1.GetHashCode(StringComparison.Ordinal);
    }
}
