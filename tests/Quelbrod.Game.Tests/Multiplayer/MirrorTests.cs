/*
 * Tests what one device streams and replays of the dice in an online room, and what the developer
 * log says of calls in either direction. A test queues the server's answers on the scripted
 * service, and running frames delivers them to the game. View ids are the owner's player number
 * times 1000 plus an index, so this device's single die is 1002 and the opponent's is 2002.
 */
using System.Numerics;
using Quelbrod.Game.Multiplayer;

namespace Quelbrod.Game.Tests.Multiplayer;

public sealed class MirrorTests
{
    [Fact]
    public void OwnDiceAreStreamed_TheOpponentsFollowTheirStreams_AndAReadNeverMovesAnOwnedDie()
    {
        using var w = new OnlineWorld();
        w.SearchWithRooms();
        w.Net.ServerJoinedRoom("room0", othersInside: 0);
        w.Frames();
        Assert.Equal(["Instantiate OnlineFigure", "Instantiate SingleDice", "Instantiate BombDice", "Instantiate DiceOfPair", "Instantiate DiceOfPair"],
            w.Net.Asked.Where(a => a.StartsWith("Instantiate", StringComparison.Ordinal)));
        w.Net.ServerOtherEntered();
        w.Net.Instantiated(MultiplayerController.AVATAR, ownerId: 2, index: 1);
        string[] dice = ["SingleDice", "BombDice", "DiceOfPair", "DiceOfPair"];
        for (int i = 0; i < dice.Length; i++) w.Net.Instantiated(dice[i], ownerId: 2, index: i + 2);
        w.Frames(2);

        // Only the die in hand is active, and only active dice stream.
        Assert.Equal([1002], w.Net.Streamed.Where(s => s.Values.Length == 7).Select(s => s.ViewId).Distinct());
        var own = w.World.Players.selfPlayerView.singleDiceView.Transform;
        var ownAt = own.Position;
        var theirs = w.World.Players.opponentPlayerView.singleDiceView.Transform;
        // Seven numbers make a state: the position (1, 2, 3), then the rotation (0, 0, 0, 1),
        // which is no turn.
        for (int i = 0; i < 3; i++) w.Net.ServerStream(2002, 1, 2, 3, 0, 0, 0, 1);
        // 1002 is this device's own die, so a state sent for it must have no effect; ownAt was
        // read before the streams for that comparison.
        w.Net.ServerStream(1002, 9, 9, 9, 0, 0, 0, 1);
        w.Seconds(1);

        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), theirs.Position) < 0.05f, theirs.Position.ToString());
        Assert.Equal(ownAt, own.Position);
        // One line when a mirror starts following, none for each state after it.
        Assert.Equal(["Following view 2002"], w.Log.Where(l => l.StartsWith("Following view", StringComparison.Ordinal)));
        Assert.DoesNotContain("Received", w.Log);
        Assert.True(w.World.Host.Errors.Count == 0, string.Join("\n", w.World.Host.Errors));
    }

    [Fact]
    public void The_log_names_each_call_both_ways_with_its_arguments()
    {
        using var w = MatchmakingTests.StartedOnlineMatch();
        w.Net.ServerCall("Move", 3);
        // A text where Move takes a number is dropped, and the log names the argument's type,
        // String, rather than its value.
        w.Net.ServerCall("Move", "three");
        w.Frames();
        w.World.Players.selfPlayerView.ChoosePower(1, true);

        Assert.Contains("Call received: UpdateNameAndImage(\"\", \"Host\")", w.Log);
        Assert.Contains("Call sent: UpdateNameAndImage(\"\", \"Ana\")", w.Log);
        Assert.Contains("Call received: Move(3)", w.Log);
        Assert.Contains("Move dropped: arguments [String] do not match", w.Log);
        Assert.Contains("Call sent: ShowPowers(1)", w.Log);
    }
}
