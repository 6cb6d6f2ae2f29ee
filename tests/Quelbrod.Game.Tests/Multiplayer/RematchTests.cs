/*
 * Follows the rematch offer from the game-over page, with the test playing both the other player
 * and the server. EndedOnlineMatch brings a guest to that page with the room still open; from
 * there an offer is pressed or received, answered, and followed through Rematch's step and the
 * text it shows. An accepted offer needs a room name from the server, after which the guest
 * disconnects, connects again and joins that room. A match against the bot skips all this and
 * restarts at once.
 */
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Tests.Multiplayer;

/// <summary>REMATCH on the game-over page: the offer through the match's room, its answers, and the way into the new room.</summary>
public sealed class RematchTests
{
    // This game is the guest; the host, named "Host", waited in room0.
    static OnlineWorld EndedOnlineMatch()
    {
        var w = MatchmakingTests.StartedOnlineMatch();
        // The match is ended only after loading has finished and the gameplay page is the active
        // one, so that the game-over page opens from a settled scene.
        Assert.True(w.World.Until(() => UI.Instance is { isLoading: false, currentActivePage.Name: "GamePlay" }, 4), "no gameplay page");
        GameManager.Instance!.DoGameOver(true);
        Assert.True(w.World.Until(() => Rematch.Instance != null && UI.Instance!.currentActivePage?.Name == "GameOver", 4), "no game-over page: " + string.Join(" / ", w.Log.TakeLast(8)));
        w.Seconds(0.5f);
        return w;
    }

    static string? Said => Rematch.Instance?.said;

    [Fact]
    public void GameOver_KeepsTheRoomOfTheMatch_AndLeavesItWithThePage()
    {
        using var w = EndedOnlineMatch();
        Assert.DoesNotContain("Disconnect", w.Net.Asked);
        // The game no longer counts as multiplayer although the connection is still open: the room
        // has to outlast the match to carry the offer and its answer.
        Assert.False(MultiplayerController.IsMultiplayer);

        Navigation.Instance!.LoadScene(0, true);
        Assert.True(w.World.Until(() => w.Net.Asked.Contains("Disconnect"), 3), "the room outlived the page");
    }

    [Theory]
    [InlineData("declined", "Host declined the rematch")]
    [InlineData("silent", "Host did not answer")]
    [InlineData("left", "Host has left")]
    public void Offer_SaysWhatBecameOfIt(string answer, string expected)
    {
        using var w = EndedOnlineMatch();

        Rematch.Instance!.Press();
        // The second press falls while the first offer is still waiting and must not send another.
        Rematch.Instance.Press();
        w.Frames();
        Assert.Single(w.SentNames, "OfferRematch");
        Assert.Equal("Waiting for Host...", Said);

        switch (answer)
        {
            case "declined":
                w.Net.ServerCall("AnswerRematch", 0);
                break;
            case "silent":
                // The wait is tested on both sides of the limit: half a second before
                // AnswerSeconds the offer still stands, and 0.6 seconds later the time is past it
                // by about 0.1.
                w.Seconds(Rematch.AnswerSeconds - 0.5f);
                Assert.Equal("Waiting for Host...", Said);
                w.Seconds(0.6f);
                break;
            case "left":
                w.Net.ServerOtherLeft();
                break;
        }
        w.Frames(2);

        Assert.Equal(expected, Said);
        Assert.Equal(expected, SnackBarService.Instance!.textOnlyView.text.text);
        Assert.Equal(Rematch.Step.Ended, Rematch.Instance.step);
        // Once a match: a second press offers nothing more.
        Rematch.Instance.Press();
        Assert.Single(w.SentNames, "OfferRematch");
        Assert.Empty(w.World.Host.Errors);
    }

    [Fact]
    public void AcceptedOffer_TakesBothToTheServersRoom_TheGuestJoiningUntilTheHostHasMadeIt()
    {
        using var w = EndedOnlineMatch();
        Rematch.Instance!.Press();
        // An answer of 1 accepts and 0 declines. Acceptance alone changes only the text; the move
        // to a new room starts with the server's call below.
        w.Net.ServerCall("AnswerRematch", 1);
        w.Frames();
        Assert.Equal("Host accepted the rematch", Said);

        w.Net.Asked.Clear();
        // RefereeCall marks the server as sender, not the other player, so the name of the new
        // room comes from neither side of the match.
        w.Net.RefereeCall("RematchRoom", "rematch_0a1b2c");
        w.Frames();
        Assert.Equal("Disconnect", Assert.Single(w.Net.Asked));
        Assert.True(w.World.Until(() => w.Net.Asked.Contains("Connect 1.0.0"), 3), "no new connection");
        // Emptying the list lets the check below compare the exact requests and their order: the
        // lobby first, then the named room, with no search or room creation between them.
        w.Net.Asked.Clear();
        w.Net.ServerConnected();
        w.Frames();
        w.Net.ServerJoinedLobby();
        w.Frames();
        Assert.Equal(["JoinLobby DefaultLobbyName Sql", "JoinRoom rematch_0a1b2c"], w.Net.Asked);
        Assert.True(w.Manager.searchingPanel!.ActiveSelf);
        Assert.Equal(GameMode.Multiplayer, GameManager.CURRENT_MODE);

        // The host is still on its way: the room is asked for again, and again, until it is there.
        w.Net.ServerFailed(RealtimeOperation.JoinRoom, RealtimeFailureCode.RoomNotFound);
        w.Seconds(0.7f);
        // Two requests are the first one and a single retry within the 0.7 seconds after
        // RoomNotFound. The failure must not end the rematch or make the guest create the room
        // itself.
        Assert.Equal(2, w.Net.Asked.Count(a => a == "JoinRoom rematch_0a1b2c"));
        w.Net.ServerJoinedRoom("rematch_0a1b2c", othersInside: 1);
        w.Frames();
        Assert.Contains("UpdateNameAndImage", w.SentNames);
        Assert.Empty(w.World.Host.Errors);
    }

    [Fact]
    public void IncomingOffer_AsksThePlayer_AndAYesIsSent_WhileAnUnansweredOneLapsesBeforeTheOfferRunsOut()
    {
        // Each half gets its own world in its own block, because controllers, Rematch and PopUp
        // are reached through static slots; the first world must be disposed before the second is
        // built.
        using (var w = EndedOnlineMatch())
        {
            w.Net.ServerCall("OfferRematch");
            w.Seconds(0.5f);
            Assert.True(PopUp.IsOpen());
            Assert.Equal("Host wants a rematch", PopUp.Instance!.details.text);
            Assert.Equal(("ACCEPT", "DECLINE"), (PopUp.Instance.submitTextValue.text, PopUp.Instance.cancelTextValue.text));

            PopUp.Instance.Submit();
            w.Seconds(0.5f);
            var (_, args) = Assert.Single(w.Net.Sent, s => s.Method == "AnswerRematch");
            Assert.Equal(1, args[0].Int);
            Assert.False(PopUp.IsOpen());
            Assert.Equal(Rematch.Step.Accepted, Rematch.Instance!.step);
        }
        using (var w = EndedOnlineMatch())
        {
            w.Net.ServerCall("OfferRematch");
            // A question that lapses sends no answer, not even a refusal. The offering side then
            // learns of it by its own time limit, as in the "silent" case above.
            w.Seconds(Rematch.QuestionSeconds + 0.5f);
            Assert.False(PopUp.IsOpen());
            Assert.DoesNotContain("AnswerRematch", w.SentNames);
            Assert.Equal(Rematch.Step.Ended, Rematch.Instance!.step);
        }
    }

    [Fact]
    public void AgainstTheBot_RematchStartsANewMatchAtOnce()
    {
        using var w = new OnlineWorld(withService: false);
        w.Frames();
        GameManager.Instance!.DoPlayOffline();
        w.Seconds(1);
        GameManager.Instance.DoGameOver(false);
        w.Seconds(0.6f);
        var before = GameManager.Instance;

        Rematch.Instance!.Press();

        // isInGamePlay is global and could still describe the old match, so the GameManager must
        // also be a different object before the new match counts as started.
        Assert.True(w.World.Until(() => GameManager.Instance != before && GlobalData.isInGamePlay, 4), "no new match");
        Assert.Equal(GameMode.PlayOffline, GameManager.CURRENT_MODE);
        Assert.Empty(w.World.Host.Errors);
    }
}
