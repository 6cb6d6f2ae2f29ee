/*
 * Plays scripted matches between two clients and checks what the server relays, deals and refuses.
 * A match is a list of Play values, each a side, a method and its arguments; PlayAsync sends them
 * in order, and arguments that depend on the dice are worked out from the latest deal. One test
 * plays a full honest match, a table of cheats appends a single bad call to an honest beginning,
 * and the rest cover the cutting of a repeat offender and of long names. Relayed calls and
 * refusals are read from separate queues, so each can be checked by itself.
 */
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Tests.Support;
using static Quelbrod.Server.Tests.Support.MatchScript;

namespace Quelbrod.Server.Tests.Realtime;

/// <summary>The room follows each match and relays only the calls that fit it.</summary>
public sealed class MatchRulesTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Serves plays whose arguments are all numbers; those with text, such as skins and names, call
    /// the Play constructor directly.
    /// </summary>
    private static Play P(int side, string method, params int[] args) => new(side, method, args.Select(WireValue.Of).ToArray());

    [Fact]
    public async Task HonestMatch_WithEveryKindOfTurn_IsRelayedWhole()
    {
        var (host, guest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"));
        await using var _ = host;
        await using var __ = guest;
        // The order is part of the test, since the server judges each call by those before it. A
        // turn runs: ShowPowers (0 one die, 1 two dice, 2 bomb), StopAllTimer for the throw,
        // optionally TurnDiceFaces, then Move or BombedPlayer, DisableDice, and TogglePlayerTurn
        // to the other side. Each side throws two double dice and one bomb, as many as it has, so
        // one more of either would be refused. Picking a power without throwing it, as the host
        // does first, uses nothing up.
        Play[] match =
        [
            .. Start(firstTurn: Host),
            // The host picks the double die, goes back to the panel, picks the single one and throws it; how
            // its dice are turned to rest on the deal is its game's business, and it need not say.
            P(Host, "ShowPowers", 1), P(Host, "ShowPowers", 0), P(Host, "StopAllTimer"), MoveAsDealt(Host),
            P(Host, "DisableDice", Host), P(Host, "TogglePlayerTurn", Guest),
            // The guest chose its bomb before its turn came.
            P(Guest, "ShowPowers", 2),
            .. Bomb(Guest),
            .. Throw(Host, power: 1),
            .. Throw(Guest, power: 1),
            .. Throw(Host, power: 1),
            .. Throw(Guest, power: 1),
            // The host picks a power while its bomb still pushes the guest back, and throws it next turn.
            P(Host, "ShowPowers", 2), P(Host, "StopAllTimer"), TurnFaces(Host, 2), BombAsDealt(Host), P(Host, "ShowPowers", 0),
            P(Host, "TogglePlayerTurn", Guest),
            .. Throw(Guest, power: 0),
            P(Host, "StopAllTimer"), TurnFaces(Host, 0), MoveAsDealt(Host), P(Host, "DisableDice", Host), P(Host, "TogglePlayerTurn", Guest),
            // The guest's tap lands a frame after the turn passed; its dice stay in the hand for its next turn.
            P(Guest, "ShowPowers", 0), P(Guest, "StopAllTimer"), TurnFaces(Guest, 0), MoveAsDealt(Guest), P(Guest, "DisableDice", Guest),
            P(Guest, "TogglePlayerTurn", Host), P(Guest, "ShowPowers", 0),
            .. Throw(Host, power: 0),
            // The last throw: the match is left there.
            P(Guest, "StopAllTimer"), TurnFaces(Guest, 0), MoveAsDealt(Guest), P(Guest, "DisableDice", Guest),
        ];

        // The arguments come back in the order of the plays. They are needed because moves and
        // bombs have no fixed values until the dice are dealt.
        var sent = await PlayAsync(host, guest, match);

        // Each receiver is paired with the opposite side, as a player's calls are checked where
        // they arrive and not where they were sent.
        foreach (var (receiver, from) in new[] { (guest, Host), (host, Guest) })
        {
            // Zipping before filtering keeps each play beside its own arguments.
            foreach (var (play, args) in match.Zip(sent).Where(p => p.First.Side == from))
            {
                var call = await receiver.Next<RemoteCallMessage>();
                Assert.Equal((play.Method, args), (call.MethodName, call.Arguments), new PlayComparer());
            }
            // Nothing in an honest match may be refused, not even the early picks and late taps
            // above.
            await receiver.ExpectNone<CallRefusal>();
        }
        // Both heard every deal, in the order of the throws.
        var deals = match.Count(p => p.Method == "StopAllTimer");
        // Sender 0 marks the server's deals, as player ids start at 1. Equal lists mean that both
        // sides saw the same dice in the same order.
        Assert.Equal(host.Calls.Where(c => c.SenderId == 0).Select(Deal.Of).ToList(), guest.Calls.Where(c => c.SenderId == 0).Select(Deal.Of).ToList());
        // Each StopAllTimer brings exactly one deal, including the one in the final, unfinished
        // turn.
        Assert.Equal(deals, host.Calls.Count(c => c.SenderId == 0));
    }

    /// <summary>
    /// Makes a play whose points are legal for the power but differ from the deal, so only the
    /// comparison with the deal can refuse it. One die or a bomb goes to the next face: 3 becomes
    /// 4, and 6 becomes 6 % 6 + 1 = 1. Two dice go up by one, 7 to 8, with 12 wrapping to 2. A bomb
    /// also names its target, and -side is the opponent because the sides are 1 and -1.
    /// </summary>
    private static Play Misdealt(int side, string method) => new(side, method)
    {
        // Points the dice could show, but not the ones they were dealt.
        FromDeal = d => method == "BombedPlayer" ? [WireValue.Of(d.Points % 6 + 1), WireValue.Of(-side)]
            : d.Power == 1 ? [WireValue.Of(d.Points == 12 ? 2 : d.Points + 1)]
            : [WireValue.Of(d.Points % 6 + 1)],
    };

    /// <summary>
    /// Each row holds a label, the honest plays beforehand, the call to refuse and a piece of the
    /// expected reason. Start(Host)[..^1] stops short of handing out the first turn, [..^2] stops
    /// before both are ready, and [0] is just the guest's name. Fixed values such as 7 or 24 serve
    /// where no deal could make them right; where a value could match by luck, Misdealt derives a
    /// wrong one from the deal. When adding a row, keep the earlier plays acceptable, or an earlier
    /// refusal will be read in place of the expected one.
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
        { "a second move in one turn", [.. Start(Host), P(Host, "ShowPowers", 0), P(Host, "StopAllTimer"), MoveAsDealt(Host)], MoveAsDealt(Host), "without a throw" },
        { "a move the single die was not dealt", [.. Start(Host), P(Host, "ShowPowers", 0), P(Host, "StopAllTimer")], Misdealt(Host, "Move"), "the dice dealt show" },
        { "a move the two dice were not dealt", [.. Start(Guest), P(Guest, "ShowPowers", 1), P(Guest, "StopAllTimer")], Misdealt(Guest, "Move"), "the dice dealt show" },
        { "a bomb the die was not dealt", [.. Start(Host), P(Host, "ShowPowers", 2), P(Host, "StopAllTimer")], Misdealt(Host, "BombedPlayer"), "the bomb die dealt shows" },
        { "a player deals its own dice", [.. Start(Host), P(Host, "ShowPowers", 0)], P(Host, "DealtDice", Host, 0, 6, 0), "unknown method 'DealtDice'" },
        { "faces turned before the throw", [.. Start(Host), P(Host, "ShowPowers", 0)], P(Host, "TurnDiceFaces", 3, 0), "without a throw" },
        { "faces turned twice in one throw", [.. Start(Host), P(Host, "ShowPowers", 0), P(Host, "StopAllTimer"), TurnFaces(Host, 0)], TurnFaces(Host, 0), "turned already" },
        { "a face turn no cube has", [.. Start(Host), P(Host, "ShowPowers", 1), P(Host, "StopAllTimer")], P(Host, "TurnDiceFaces", 3, 24), "0 to 23" },
        { "faces turned after the move", [.. Start(Host), P(Host, "ShowPowers", 0), P(Host, "StopAllTimer"), MoveAsDealt(Host)], TurnFaces(Host, 0), "without a throw" },
        { "the other player's faces turned", [.. Start(Host), P(Host, "ShowPowers", 0), P(Host, "StopAllTimer")], P(Guest, "TurnDiceFaces", 3, 0), "out of turn" },
        { "a bomb of negative points", [.. Start(Host), P(Host, "ShowPowers", 2), P(Host, "StopAllTimer")], P(Host, "BombedPlayer", -3, Guest), "cannot show -3" },
        { "a bomb on the thrower", [.. Start(Host), P(Host, "ShowPowers", 2), P(Host, "StopAllTimer")], P(Host, "BombedPlayer", 3, Host), "must hit the opponent" },
        { "a bomb from a single die", [.. Start(Host), P(Host, "ShowPowers", 0), P(Host, "StopAllTimer")], P(Host, "BombedPlayer", 3, Guest), "without a bomb throw" },
        { "a move after a bomb throw", [.. Start(Host), P(Host, "ShowPowers", 2), P(Host, "StopAllTimer")], P(Host, "Move", 3), "after a bomb throw" },
        { "a second bomb", [.. Start(Host), .. Bomb(Host), .. Throw(Guest, 0)], P(Host, "ShowPowers", 2), "no bomb left" },
        { "a third double die", [.. Start(Host), .. Throw(Host, 1), .. Throw(Guest, 0), .. Throw(Host, 1), .. Throw(Guest, 0)], P(Host, "ShowPowers", 1), "no double die left" },
        { "a power that does not exist", Start(Guest), P(Guest, "ShowPowers", 3), "power 3 does not exist" },
        { "a throw out of turn", [.. Start(Guest), P(Host, "ShowPowers", 0)], P(Host, "StopAllTimer"), "out of turn" },
        { "a throw before a power", Start(Guest), P(Guest, "StopAllTimer"), "before a power was chosen" },
        { "the guest ends the host's turn", Start(Host), P(Guest, "TogglePlayerTurn", Guest), "only the player whose turn it is" },
        { "the host's timer ends the guest's untouched turn", [.. Start(Guest), P(Guest, "ShowPowers", 0)], P(Host, "TogglePlayerTurn", Host), "before a throw" },
        { "the host's timer ends its own untouched turn", Start(Host), P(Host, "TogglePlayerTurn", Guest), "before a throw" },
        { "the holder keeps the turn", [.. Start(Guest), P(Guest, "ShowPowers", 0), P(Guest, "StopAllTimer"), MoveAsDealt(Guest)], P(Guest, "TogglePlayerTurn", Guest), "can only pass to side 1" },
        { "the turn handed over while the dice roll", [.. Start(Host), P(Host, "ShowPowers", 0), P(Host, "StopAllTimer")], P(Host, "TogglePlayerTurn", Guest), "while the dice roll" },
        { "a turn for no side", Start(Host)[..^1], P(Host, "TogglePlayerTurn", 0), "side 0 is no side" },
        { "the other side's dice hidden", [.. Start(Host), P(Host, "ShowPowers", 0), P(Host, "StopAllTimer"), MoveAsDealt(Host)], P(Host, "DisableDice", Guest), "dice of another side" },
        { "a skin once the match is on", Start(Guest), new(Host, "InitPlayerSkin", WireValue.Of("char9")), "after the match began" },
        { "a skin that is no item id", [], new(Host, "InitDiceSkin", WireValue.Of("../dice")), "not an item id" },
        { "ready before the other's name", [Start(Host)[0]], P(Guest, "PlayerReadyInLobby"), "before the opponent's name arrived" },
        { "a second name", [Start(Host)[0]], new(Guest, "UpdateNameAndImage", WireValue.Of(""), WireValue.Of("again")), "the name was sent already" },
        { "a board seed from the guest", [], P(Guest, "BoardSeed", 7), "only the host lays the board" },
        { "a second board seed", [P(Host, "BoardSeed", 7)], P(Host, "BoardSeed", 8), "the board was laid already" },
        { "a board seed once the match is on", Start(Guest), P(Host, "BoardSeed", 7), "after the match began" },
        { "a negative board seed", [], P(Host, "BoardSeed", -5), "a board seed is 0 or more" },
    };

    /// <summary>
    /// Runs the honest plays, sends the bad call and then a marker. The opponent must find the
    /// marker straight after the honest calls, and the sender must find the refusal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cheats))]
    public async Task CallThatDoesNotFitTheMatch_IsDropped_AndItsSenderTold(string cheat, Play[] before, Play call, string reason)
    {
        var (host, guest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"));
        await using var _ = host;
        await using var __ = guest;
        await PlayAsync(host, guest, before);
        var (sender, other) = call.Side == Host ? (host, guest) : (guest, host);
        // Only the sender's plays reach the opponent as calls to skip; its own plays go the other
        // way, and the server's deals are not counted.
        var relayedBefore = before.Count(p => p.Side == call.Side);

        // Both clients hear each deal, so either one's latest will do. It is null in rows without
        // a throw, whose arguments are fixed.
        await sender.CallAsync(SharedView, call.Method, call.ArgsFor(host.LastDeal ?? guest.LastDeal));
        // Indexed calls are not refereed: this one marks where the cheat would have arrived.
        await sender.Connection.InvokeAsync(ServerMethods.InvokeCall, SharedView, 0, new[] { WireValue.Of(777) });

        for (var i = 0; i < relayedBefore; i++)
        {
            await other.Next<RemoteCallMessage>();
        }
        // Calls arrive in order, so finding the marker's envelope here proves that the cheat was
        // dropped and not merely late.
        Assert.Equal(RemoteCallVocabulary.InvokeCall, (await other.Next<RemoteCallMessage>()).Envelope);
        var refusal = await sender.Next<CallRefusal>();
        // Assert.True is used for its message, which names the row and prints the refusal; the
        // reason need only contain the given text, with case respected.
        Assert.True(refusal.MethodName == call.Method && refusal.Reason.Contains(reason, StringComparison.Ordinal), $"{cheat}: {refusal}");
    }

    /// <summary>
    /// Sends five bad calls in a row: one grab of the turn, three moves and one bomb. The cheater
    /// is told once and then cut, while the host sees only a player leaving.
    /// </summary>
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
        for (var i = 0; i < 3; i++)
        {
            await guest.Connection.SendAsync(ServerMethods.InvokeMethod, SharedView, "Move", new[] { WireValue.Of(24) });
        }
        await guest.Connection.SendAsync(ServerMethods.InvokeMethod, SharedView, "BombedPlayer", new[] { WireValue.Of(-3), WireValue.Of(Host) });

        Assert.Equal(1, (await host.Next<Left>()).Count);
        // Waiting for the close first makes the count of refusals below final.
        await guest.Next<TestClient.ClosedNotice>();
        Assert.Equal("TogglePlayerTurn", (await guest.Next<CallRefusal>()).MethodName);
        // Everything sent before the close has arrived by now: it was told once.
        Assert.Equal(0, guest.Queued<CallRefusal>());
        // The guest's honest opening calls are still queued at the host. Taking exactly that many
        // off, and then finding nothing, shows that none of the five bad calls came through.
        for (var i = 0; i < Start(Host).Count(p => p.Side == Guest); i++)
        {
            Assert.NotEqual("Move", (await host.Next<RemoteCallMessage>()).MethodName);
        }
        await host.ExpectNone<RemoteCallMessage>();
    }

    [Fact]
    public async Task LongName_IsCutWhereItEntersTheServer()
    {
        // The emoji takes two UTF-16 units, the 32nd and 33rd. A plain cut at 32 would keep half
        // of it, so the name has to end after the 31 letters.
        var name = new string('n', 31) + "\U0001F600" + new string('x', 500);
        await using var host = await TestClient.ConnectAsync(fixture.Address, "1.0.0", name);
        var room = ServerFixture.Unique("room");
        var created = await host.CreateRoomAsync(room);
        await using var guest = await TestClient.ConnectAsync(fixture.Address, "1.0.0", "g");
        await guest.JoinRoomAsync(room);

        // The name a client sends during a match is a second way in, apart from the one given on
        // connecting, and must be cut as well.
        await host.CallAsync(SharedView, "UpdateNameAndImage", WireValue.Of(""), WireValue.Of(new string('y', 100)));

        // The cut never splits a pair of surrogates.
        Assert.Equal(new string('n', 31), created.Players.Single().NickName);
        // No surrogate pair stands at the limit here, so the full 32 of the 100 characters remain;
        // argument 1 is the name, after the image.
        Assert.Equal(new string('y', 32), (await guest.Next<RemoteCallMessage>()).Arguments[1].Text);
    }

    /// <summary>
    /// Default tuple equality would compare the argument arrays by reference, and a received array
    /// is never the one that was sent.
    /// </summary>
    private sealed class PlayComparer : IEqualityComparer<(string, WireValue[])>
    {
        public bool Equals((string, WireValue[]) x, (string, WireValue[]) y) => x.Item1 == y.Item1 && x.Item2.SequenceEqual(y.Item2);

        /// <summary>
        /// The method name alone is enough: equal pairs get equal hashes, and Equals tells apart
        /// those that differ only in arguments.
        /// </summary>
        public int GetHashCode((string, WireValue[]) obj) => obj.Item1.GetHashCode(StringComparison.Ordinal);
    }
}
