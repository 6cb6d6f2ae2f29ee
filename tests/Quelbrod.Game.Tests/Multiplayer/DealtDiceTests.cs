/*
 * Checks that dice thrown online land on faces dealt by the server and that calls from the wrong
 * sender change nothing. Most tests start from MatchmakingTests.StartedOnlineMatch, where this
 * device is the guest; the last builds a hosting world itself. RefereeCall plays a message from
 * the server, while ServerCall, despite its name, plays one from the other player. A throw is
 * first held in DealtThrow, then released by DealtDice, and only then sends its face turns and its
 * result. ThrowDealt walks that whole path and returns what was seen for the assertions to
 * compare.
 */
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Scene.Content;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Tests.Multiplayer;

/// <summary>The guest (side −1) throws online: the test plays the server that deals the faces and owns the turn timer.</summary>
public sealed class DealtDiceTests
{
    /// <summary>
    /// Sides double as turn values: TogglePlayerTurn carries one of them, and negating a side gives
    /// the other.
    /// </summary>
    const int Self = -1, Host = 1;

    /// <summary>
    /// Tops holds the faces worked out from the mesh rotation and Reads the points the game took,
    /// both in the order the dice settled. Turns holds the arguments of TurnDiceFaces, and Report
    /// those of Move or BombedPlayer.
    /// </summary>
    sealed record Outcome(int[] Tops, int[] Reads, RealtimeValue[] Turns, RealtimeValue[] Report);

    /// <summary>The turn comes to this device, it swipes with <paramref name="power"/>, the server deals, the dice settle.</summary>
    static Outcome ThrowDealt(OnlineWorld w, int power, int face1, int face2, Vector3 dir)
    {
        var self = w.World.Players.selfPlayerView;
        w.Net.ServerCall("TogglePlayerTurn", Self);
        w.Frames();
        // The limited powers are refilled before each throw, so ChoosePower does not depend on
        // what earlier throws in the same world spent.
        self.remaingingDoubleDicePower = 2;
        self.remaingingBombPower = 1;
        self.ChoosePower(power, true);
        Assert.True(w.World.Until(() => self.readyToSwipe, 2), "the dice never came into the hand");
        // Counted once the dice are in the hand and before the throw, so Skip(sent) sees only this
        // throw's calls although one world serves several throws.
        int sent = w.Net.Sent.Count;
        var dice = DealtThrow.DiceOf(self, power);

        self.Throw(dir);
        w.Seconds(0.5f);
        // Held: the throw is announced, but nothing flies before the deal.
        Assert.Contains("StopAllTimer", w.Net.Sent.Skip(sent).Select(s => s.Method));
        // Sending the turns now would mean that the faces were settled without the server.
        Assert.DoesNotContain("TurnDiceFaces", w.Net.Sent.Skip(sent).Select(s => s.Method));
        Assert.All(dice, d => Assert.False(d.diceView.isThrown));
        Assert.True(self.GetComponent<DealtThrow>()!.holding);

        var tops = new List<int>();
        var reads = new List<int>();
        // The sink is not removed here, so this flag keeps an earlier throw's listener quiet while
        // later throws in the same world write their results.
        bool listening = true;
        void OnLine(string line)
        {
            if (!listening || (!line.StartsWith("Dice result ") && !line.StartsWith("Bomb result "))) return;
            // The die read is the one whose throw just ended; the other of a pair is still out or already gone.
            var die = dice.First(d => d.diceView.GameObject.ActiveSelf && !d.diceView.isThrown).diceView;
            // Both values are taken at the moment the result is logged: the face that is
            // physically on top and the number the game read. Comparing each with the deal catches
            // a die that shows one face and counts another.
            tops.Add(DiceFaces.TopNumber(die.meshTransform.Rotation));
            reads.Add(die.currentPoint);
        }
        DevLog.AddSink(OnLine);
        // The deal names the side, the power and two faces; the second is 0 unless the power is
        // the pair.
        w.Net.RefereeCall("DealtDice", Self, power, face1, face2);
        // Power 2 is the bomb, which reports a hit; the single die (0) and the pair (1) report a
        // move.
        string report = power == 2 ? "BombedPlayer" : "Move";
        bool done = w.World.Until(() => w.Net.Sent.Skip(sent).Any(s => s.Method == report), 40);
        listening = false;
        Assert.True(done, $"the dealt dice were never read\n{string.Join("\n", w.Log.TakeLast(20))}");
        // The helper returns only after the figure has stopped and the turn has been sent on, so
        // the caller's next throw does not overlap this one.
        Assert.True(w.World.Until(() => !self.isMoving && w.Net.Sent.Skip(sent).Any(s => s.Method == "TogglePlayerTurn"), 15), "the turn was never handed on");
        // Single also proves that the turns went out exactly once for this throw.
        var turns = Assert.Single(w.Net.Sent.Skip(sent), s => s.Method == "TurnDiceFaces").Args;
        return new Outcome(tops.ToArray(), reads.ToArray(), turns, w.Net.Sent.Skip(sent).First(s => s.Method == report).Args);
    }

    /// <summary>
    /// Sixteen seeded matches with three powers each make 48 throws. The swipe direction varies
    /// between them, so the dealt face has to come out whatever the flight.
    /// </summary>
    [Fact]
    public void Dealt_dice_come_to_rest_showing_the_dealt_faces_and_report_them_for_single_double_and_bomb()
    {
        int throws = 0;
        var facesSeen = new HashSet<(int power, int face)>();
        for (int seed = 1; seed <= 16; seed++)
        {
            using var w = MatchmakingTests.StartedOnlineMatch(seed);
            var random = new Random(seed);
            var self = w.World.Players.selfPlayerView;
            foreach (var power in new[] { 0, 1, 2 })
            {
                // Seed 1 deals 2 to the single die, 3 and 2 to the pair, and 4 to the bomb.
                // Sixteen seeds in a row pass through every remainder of 6, so all six faces come
                // up for the single die and for the pair.
                int face1 = 1 + (seed + power) % 6, face2 = power == 1 ? 1 + (seed * 5 + 2) % 6 : 0;
                // Sideways runs from -1 to 1 and forward from 0.2 to 1, so no swipe is without a
                // forward part. The random source is seeded, so a failing throw can be repeated.
                var dir = new Vector3(random.NextSingle() * 2 - 1, 0.2f + random.NextSingle() * 0.8f, 0);
                var dice = DealtThrow.DiceOf(self, power);

                var o = ThrowDealt(w, power, face1, face2, dir);

                int[] dealt = power == 1 ? [face1, face2] : [face1];
                // Sorted on both sides because either die of a pair may settle first.
                Assert.Equal(dealt.Order(), o.Tops.Order());
                Assert.Equal(dealt.Order(), o.Reads.Order());
                // A bomb reports its face and the side it hit, a move only the sum; face2 is 0 for
                // the single die, so the same sum serves both, as in 3 + 2 = 5 for the pair of
                // seed 1.
                if (power == 2) Assert.Equal([face1, Host], o.Report.Select(v => v.Int));
                else Assert.Equal(face1 + face2, o.Report[0].Int);
                // The turns sent are the ones the dice wear, and each is one of the 24.
                Assert.Equal(dice.Select(d => d.diceView.faceTurn), o.Turns.Take(dice.Count).Select(v => v.Int));
                Assert.All(o.Turns, v => Assert.InRange(v.Int, 0, FaceTurns.Count - 1));
                // The message has two places whatever the power; with one die the second stays 0.
                if (power != 1) Assert.Equal(0, o.Turns[1].Int);
                foreach (var f in dealt) facesSeen.Add((power, f));
                throws++;
            }
            Assert.DoesNotContain(w.Log, l => l.Contains("where its flight showed") || l.Contains("may not show the deal"));
            Assert.True(w.World.Host.Errors.Count == 0, string.Join("\n", w.World.Host.Errors));
        }
        // Guards the loops themselves: 16 seeds times 3 powers, and all six faces seen for the
        // single die and for the pair.
        Assert.Equal(48, throws);
        Assert.Equal(6, facesSeen.Count(f => f.power == 0));
        Assert.Equal(6, facesSeen.Count(f => f.power == 1));
    }

    /// <summary>
    /// The double dice are thrown and held, then the turn is taken away. The hold must end, and the
    /// count of double dice must still be 2.
    /// </summary>
    [Fact]
    public void A_turn_passed_by_the_server_before_the_deal_puts_the_dice_back_and_spends_nothing()
    {
        using var w = MatchmakingTests.StartedOnlineMatch();
        var players = w.World.Players;
        var self = players.selfPlayerView;
        w.Net.ServerCall("TogglePlayerTurn", Self);
        w.Frames();
        self.ChoosePower(1, true);
        Assert.True(w.World.Until(() => self.readyToSwipe, 2));
        self.Throw(new Vector3(0, 1, 0));
        w.Seconds(1);

        // The server's timer ran out before the throw reached it: it passes the turn and deals nothing.
        w.Net.RefereeCall("TogglePlayerTurn", Host);
        w.Frames();
        Assert.Equal(Host, players.currentTurn);
        Assert.False(self.GetComponent<DealtThrow>()!.holding);
        Assert.Equal(2, self.remaingingDoubleDicePower);

        // A deal that still comes late finds no dice in the hand.
        w.Net.RefereeCall("DealtDice", Self, 1, 3, 4);
        // Long enough for a wrongly released throw to fly and report, which the checks below would
        // then catch.
        w.Seconds(8);
        Assert.All(self.doubleDiceView.singleDiceList, d => Assert.False(d.diceView.isThrown));
        Assert.DoesNotContain(w.SentNames, n => n is "TurnDiceFaces" or "Move");
        Assert.Contains(w.Log, l => l.Contains("with none held; ignored"));
        Assert.True(w.World.Host.Errors.Count == 0, string.Join("\n", w.World.Host.Errors));
    }

    /// <summary>
    /// Here the opponent is the one throwing, and its messages come in the order a real throw sends
    /// them: power, stopped timer, face turns. Two different turns, 5 and 17, would reveal dice
    /// dressed in the wrong order.
    /// </summary>
    [Fact]
    public void The_opponents_face_turns_dress_the_dice_of_the_power_it_shows()
    {
        using var w = MatchmakingTests.StartedOnlineMatch();
        var opponent = w.World.Players.opponentPlayerView;
        w.Net.ServerCall("ShowPowers", 1);
        w.Net.ServerCall("StopAllTimer");
        w.Net.ServerCall("TurnDiceFaces", 5, 17);
        w.Frames();

        var pair = opponent.doubleDiceView.singleDiceList.Select(d => d.diceView).ToArray();
        Assert.Equal([5, 17], pair.Select(d => d.faceTurn));
        Assert.Equal(FaceTurns.Rotation(17), pair[1].meshTransform.LocalRotation);
        // The single die is not part of the shown power, so it keeps turn 0.
        Assert.Equal(0, opponent.singleDiceView.diceView.faceTurn);

        // Its next power comes into the hand as painted.
        w.Net.ServerCall("ShowPowers", 1);
        w.Frames();
        Assert.All(pair, d => Assert.Equal(Quaternion.Identity, d.meshTransform.LocalRotation));
    }

    /// <summary>
    /// The first value chooses the sender: true for the server, false for the other player. Each
    /// row breaks one rule: a deal from a player, a pair lacking its second face, a single die with
    /// two faces, a face above 6, a player's call from the server, or a turn index beyond 23.
    /// </summary>
    public static TheoryData<bool, string, RealtimeValue[]> WrongSenders => new()
    {
        // The deal only from the server, and only one a power can have.
        { false, "DealtDice", [RealtimeValue.Of(Self), RealtimeValue.Of(0), RealtimeValue.Of(3), RealtimeValue.Of(0)] },
        { true, "DealtDice", [RealtimeValue.Of(Self), RealtimeValue.Of(1), RealtimeValue.Of(3), RealtimeValue.Of(0)] },
        { true, "DealtDice", [RealtimeValue.Of(Self), RealtimeValue.Of(0), RealtimeValue.Of(3), RealtimeValue.Of(2)] },
        { true, "DealtDice", [RealtimeValue.Of(Self), RealtimeValue.Of(0), RealtimeValue.Of(7), RealtimeValue.Of(0)] },
        // The players' calls never from the server.
        { true, "Move", [RealtimeValue.Of(3)] },
        { true, "ShowPowers", [RealtimeValue.Of(1)] },
        { true, "TurnDiceFaces", [RealtimeValue.Of(3), RealtimeValue.Of(0)] },
        { false, "TurnDiceFaces", [RealtimeValue.Of(24), RealtimeValue.Of(0)] },
    };

    /// <summary>
    /// A throw is left held on purpose, so that a deal accepted by mistake would release it and
    /// show at once.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongSenders))]
    public void A_call_from_the_wrong_sender_or_a_deal_no_power_has_is_dropped(bool fromServer, string method, RealtimeValue[] args)
    {
        using var w = MatchmakingTests.StartedOnlineMatch();
        var players = w.World.Players;
        var self = players.selfPlayerView;
        w.Net.ServerCall("TogglePlayerTurn", Self);
        w.Frames();
        self.ChoosePower(0, true);
        Assert.True(w.World.Until(() => self.readyToSwipe, 2));
        self.Throw(new Vector3(0, 1, 0));
        w.Frames();

        if (fromServer) w.Net.RefereeCall(method, args);
        else w.Net.ServerCall(method, args);
        w.Seconds(1);

        // The hold, the opponent's steps and power, and its die's turn must all be as before the
        // call; the log line proves the call arrived and was refused rather than lost.
        Assert.True(self.GetComponent<DealtThrow>()!.holding);
        Assert.False(self.singleDiceView.diceView.isThrown);
        Assert.Equal(0, players.opponentPlayerView.currentSteps);
        Assert.Equal(0, players.opponentPlayerView.currentPower);
        Assert.All(DealtThrow.DiceOf(players.opponentPlayerView, 0), d => Assert.Equal(0, d.diceView.faceTurn));
        Assert.Contains(w.Log, l => l.StartsWith(method + " dropped: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// This device hosts here, so it draws the first turn itself; passing it on later is left to
    /// the server.
    /// </summary>
    [Fact]
    public void Online_the_hosts_ring_runs_out_without_ending_the_turn_and_the_servers_call_passes_it()
    {
        using var w = new OnlineWorld();
        w.SearchWithRooms();
        w.Net.ServerJoinedRoom("room0", othersInside: 0);
        w.Frames();
        w.Net.ServerOtherEntered();
        w.Net.Instantiated(MultiplayerController.AVATAR, ownerId: 2);
        w.Net.ServerCall("UpdateNameAndImage", "", "Guest");
        w.Net.ServerCall("PlayerReadyInLobby");
        Assert.True(w.World.Until(() => w.SentNames.Contains("TogglePlayerTurn"), 8), "the host never drew the first turn");
        var players = w.World.Players;
        int turn = players.currentTurn;
        // playerProfile1 is this player's card and playerProfile2 the opponent's; the ring to
        // watch is on the card of the side whose turn was drawn.
        var ring = (turn == players.selfPlayerView.side ? UIGamePlay.Instance!.playerProfile1 : UIGamePlay.Instance!.playerProfile2)!;

        // Three seconds past the full turn, enough for a local clock to have passed the turn if it
        // still could.
        w.Seconds(players.playTimePerTurn + 3);

        Assert.Equal(turn, players.currentTurn);
        // The one call is the first draw; a second would mean that the host ended the turn by its
        // own ring.
        Assert.Single(w.SentNames, n => n == "TogglePlayerTurn");
        Assert.InRange(ring.timer!.fillAmount, 0, 0.05f);

        w.Net.RefereeCall("TogglePlayerTurn", -turn);
        w.Frames();
        Assert.Equal(-turn, players.currentTurn);
        Assert.True(w.World.Host.Errors.Count == 0, string.Join("\n", w.World.Host.Errors));
    }
}
