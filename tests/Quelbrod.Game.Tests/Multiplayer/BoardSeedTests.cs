using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Platform;
using Quelbrod.Rules;

namespace Quelbrod.Game.Tests.Multiplayer;

/// <summary>Online the host lays the board: its seed goes ahead of its name, and the guest plays on it, whatever it chose itself.</summary>
public sealed class BoardSeedTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_match_is_played_on_the_hosts_board(bool hosting, bool newBoards)
    {
        using var w = new OnlineWorld();
        Prefs.SetInt(StoredKeys.NewBoardEachMatch, newBoards ? 1 : 0);
        const int hostsSeed = 4242;
        if (hosting)
        {
            w.SearchWithRooms();
            w.Net.ServerJoinedRoom("room0", othersInside: 0);
            w.Frames();
            w.Net.ServerOtherEntered();
        }
        else
        {
            w.JoinWaitingHost();
            w.Net.ServerCall("BoardSeed", hostsSeed);
        }
        w.Net.Instantiated(MultiplayerController.AVATAR, ownerId: hosting ? 2 : 1);
        w.Net.ServerCall("UpdateNameAndImage", "", "Other");
        w.Net.ServerCall("PlayerReadyInLobby");
        w.Frames();
        w.Seconds(2.2f);
        Assert.True(GlobalData.isInGamePlay, "the online match never started");

        var players = w.World.Players;
        var sent = w.Net.Sent.Select(s => s.Method).ToList();
        if (hosting && newBoards)
        {
            // The seed goes before the name, so the guest has it before either side is ready.
            Assert.True(sent.IndexOf("BoardSeed") is >= 0 and var at && at < sent.IndexOf("UpdateNameAndImage"), string.Join(", ", sent));
            var seed = w.Net.Sent.Single(s => s.Method == "BoardSeed").Args[0];
            Assert.Equal(string.Join(";", Board.FromSeed(seed.Int).Jumps), string.Join(";", players.race.Board.Jumps));
        }
        else
        {
            // The classic board sends nothing, so a game that knows no seeds plays as it always did.
            Assert.DoesNotContain("BoardSeed", sent);
            var expected = hosting ? Board.Classic : Board.FromSeed(hostsSeed);
            Assert.Equal(string.Join(";", expected.Jumps), string.Join(";", players.race.Board.Jumps));
        }
        Assert.Same(players.race.Board, Controllers.self!.environmentController.board);
    }
}
