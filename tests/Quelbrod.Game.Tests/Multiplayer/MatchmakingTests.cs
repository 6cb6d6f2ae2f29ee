/*
 * Tests the way from a random search to a match: hosting, joining, the handshake, falling back to
 * a bot, cancelling, and losing the opponent or the connection. Each test builds an OnlineWorld,
 * plays the service's answers through Net, and lets game time pass with Seconds or Frames before
 * looking at the state. Two clocks shape most of them: the search gives up after 5 seconds without
 * progress, and a match starts 2 seconds after both sides are ready. Waits therefore stop just
 * short of a limit and then step just past it. StartedOnlineMatch also serves the dice and emote
 * tests.
 */
using System.Numerics;
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Tests.Match;

namespace Quelbrod.Game.Tests.Multiplayer;

public sealed class MatchmakingTests
{
    [Fact]
    public void RandomSearch_WithNoOpenRoom_CreatesRoom0_AndStartsOnlineWhenTheGuestEnters()
    {
        using var w = new OnlineWorld();

        w.SearchWithRooms();
        // The whole list is compared, so the order counts too: connect, enter the lobby, and
        // create a room only after the list turned out empty.
        Assert.Equal(["Connect 1.0.0", "JoinLobby DefaultLobbyName Sql", "CreateRoom room0 2 True"], w.Net.Asked);
        Assert.True(MultiplayerManager.IsHosting());
        w.Net.ServerJoinedRoom("room0", othersInside: 0);
        w.Frames();
        // Being alone in a room is not yet an online match; the flag turns on only when the other
        // player enters.
        Assert.False(MultiplayerController.IsMultiplayer);
        Assert.Equal(1, w.World.Players.selfPlayerView.side);
        w.Net.ServerOtherEntered();
        w.Frames();

        Assert.True(MultiplayerController.IsMultiplayer);
        // The skins go ahead of the name, which closes this first batch. The ready call is absent
        // because the guest has not answered yet.
        Assert.Equal(["InitPlayerSkin", "InitDiceSkin", "InitDiceSkin", "InitDiceSkin", "InitDiceSkin", "UpdateNameAndImage"], w.SentNames);
        Assert.Equal([RealtimeValue.Of(""), RealtimeValue.Of("Ana")], w.Net.Sent[^1].Args);
        Assert.Equal(new Vector3(0, 0, 0), Round(Controllers.self!.cameraController.camRoot.LocalEulerAngles));
        Assert.Contains("2 Players Joined Room..", w.Log);
    }

    /// <summary>
    /// The joiner gets side -1 and a camera turned by 180 degrees, where the host has side 1 and no
    /// turn.
    /// </summary>
    [Fact]
    public void Joiner_FindsTheMatchAtOnce_FacesTheBoardFromItsEnd_AndNeverTimesOut()
    {
        using var w = new OnlineWorld();

        w.JoinWaitingHost();
        // The host answers the handshake within the search's 5 s.
        w.Seconds(3);
        w.Net.ServerCall("UpdateNameAndImage", "", "Host");
        w.Net.ServerCall("PlayerReadyInLobby");
        // Eleven seconds in all since joining, more than twice the search limit, so a clock left
        // running after the handshake would show up here.
        w.Seconds(8);

        Assert.Contains("JoinRoom room0", w.Net.Asked);
        Assert.False(MultiplayerManager.IsHosting());
        Assert.True(MultiplayerController.IsMultiplayer);
        Assert.Equal(-1, w.World.Players.selfPlayerView.side);
        Assert.Equal(new Vector3(0, 180, 0), Round(Controllers.self!.cameraController.camRoot.LocalEulerAngles));
        Assert.False(w.Logged("Time Out"));
        Assert.False(MultiplayerController.IsBotMultiplayer);
    }

    /// <summary>
    /// Connecting at 4 s is progress and restarts the clock, so nothing happens at 8.5 s; 5.2 s
    /// after connecting, the search gives up.
    /// </summary>
    [Fact]
    public void NoProgressFor5Seconds_FallsBackToABotWearingAMadeUpProfile()
    {
        using var w = new OnlineWorld();
        MultiplayerManager.OnJoinOrHostRandomButtonClick();
        w.Seconds(4);
        w.Net.ServerConnected();
        w.Frames();
        w.Seconds(4.5f);
        Assert.False(w.Logged("Time Out"));

        w.Seconds(0.7f);

        Assert.True(w.Logged("Time Out"));
        Assert.Contains("Disconnect", w.Net.Asked);
        Assert.True(MultiplayerController.IsBotMultiplayer);
        Assert.False(MultiplayerController.IsMultiplayer);
        Assert.Equal(GameMode.PlayWithBot, GameManager.CURRENT_MODE);
        AssertBotMatchStarts(w);
    }

    /// <summary>
    /// The clock restarts when the room is entered, not when the search began: 3 s pass before
    /// that, then 4.8 s without a time-out and 5.2 s with one.
    /// </summary>
    [Fact]
    public void HostWaitingAlone_TimesOut5SecondsAfterEnteringItsRoom_AndALateGuestChangesNothing()
    {
        using var w = new OnlineWorld();
        w.SearchWithRooms();
        w.Seconds(3);
        w.Net.ServerJoinedRoom("room0", othersInside: 0);
        w.Frames();
        w.Seconds(4.8f);
        Assert.False(w.Logged("Time Out"));
        w.Seconds(0.4f);
        Assert.True(w.Logged("Time Out"));

        // The guest comes after the fallback was chosen. It must neither turn the bot match into
        // an online one nor be sent a name.
        w.Net.ServerOtherEntered();
        w.Frames();

        Assert.False(MultiplayerController.IsMultiplayer);
        Assert.DoesNotContain("UpdateNameAndImage", w.SentNames);
        AssertBotMatchStarts(w);
    }

    [Fact]
    public void WithoutAnyRealtimeService_TheSearchStillFallsBackToABot()
    {
        using var w = new OnlineWorld(withService: false);

        GameManager.Instance!.DoPlayMultiplayer();
        w.Seconds(5.2f);

        Assert.True(w.Logged("Time Out"));
        AssertBotMatchStarts(w);
    }

    /// <summary>
    /// The two players' messages may cross, so a ready that comes before the opponent's name must
    /// be counted and not lost.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Handshake_CountsBothReadiesInEitherOrder_ThenStartsTheOnlineMatch(bool readyArrivesFirst)
    {
        using var w = new OnlineWorld();
        w.JoinWaitingHost();
        w.Net.ServerCall("InitPlayerSkin", "char4");
        w.Net.ServerCall("InitDiceSkin", "dice_3");
        if (readyArrivesFirst) w.Net.ServerCall("PlayerReadyInLobby");
        w.Net.ServerCall("UpdateNameAndImage", "", "Björn Øster");
        if (!readyArrivesFirst) w.Net.ServerCall("PlayerReadyInLobby");
        w.Net.Instantiated(MultiplayerController.AVATAR, ownerId: 1);
        w.Frames();

        // One ready is this player's own and one the opponent's; this side's must also have been
        // sent only once.
        Assert.Equal(2, w.Controller.readyPlayerCount);
        Assert.Single(w.SentNames, "PlayerReadyInLobby");
        Assert.Equal(1, w.World.Players.opponentPlayerView.side);
        Assert.Equal(("char4", "dice_3"), (w.World.Players.opponentPlayerCharSkinId, w.World.Players.opponentPlayerDiceSkinId));
        // The start comes 2 s after both are ready: not yet at 1.9 s, running at 2.2 s.
        w.Seconds(1.9f);
        Assert.False(GlobalData.isInGamePlay);
        w.Seconds(0.3f);

        Assert.True(GlobalData.isInGamePlay);
        Assert.Equal(GameMode.Multiplayer, GameManager.CURRENT_MODE);
        Assert.False(w.Manager.searchingPanel!.ActiveSelf);
        Assert.Equal("Björn Øster", w.World.Players.opponentPlayerInfo!.Name);
    }

    /// <summary>
    /// Each case has its own using block, so the first world is disposed before the second is
    /// built; the match flags are static and shared between them.
    /// </summary>
    [Fact]
    public void OpponentLeavingMidMatch_IsAWin_AndOwnConnectionDroppingIsNoContestWithAMessage()
    {
        using (var w = StartedOnlineMatch())
        {
            w.Net.ServerOtherLeft();
            w.Frames();
            Assert.True(GlobalData.isGameOver);
            Assert.True(w.World.Players.selfWin);
        }
        using (var w = StartedOnlineMatch())
        {
            w.Net.ServerDropped();
            w.Frames();
            Assert.True(GlobalData.isGameOver);
            Assert.False(w.World.Players.selfWin);
            // Dropped for good, after the service's rejoin gave up: nobody won and nobody lost.
            Assert.True(w.World.Players.noContest);
            var summary = System.Text.Json.JsonDocument.Parse(Quelbrod.Game.Autoplay.MatchSummary.Build()).RootElement;
            // With no contest the summary has no winner, so its winnerSide must be null and not
            // the opponent's side.
            Assert.Equal(System.Text.Json.JsonValueKind.Null, summary.GetProperty("winnerSide").ValueKind);
            Assert.False(MultiplayerController.IsMultiplayer);
            Assert.Contains("Connection lost: connection lost: gone", w.Log);
        }
    }

    /// <summary>
    /// An occupant that sends its name and then goes quiet gets 5 s from that name, not from the
    /// join 3 s earlier.
    /// </summary>
    [Fact]
    public void SilentOccupant_IsLeftForABot5SecondsAfterTheLastStepOfTheHandshake()
    {
        using var w = new OnlineWorld();
        w.JoinWaitingHost();
        w.Seconds(3);
        // The occupant's name is progress; then nothing more comes.
        w.Net.ServerCall("UpdateNameAndImage", "", "Quiet");
        w.Frames();
        w.Seconds(4.8f);
        Assert.False(w.Logged("Time Out"));

        w.Seconds(0.4f);

        Assert.True(w.Logged("Time Out"));
        Assert.False(MultiplayerController.IsMultiplayer);
        AssertBotMatchStarts(w);
    }

    /// <summary>
    /// The opponent leaves either before it is ready or, in the second case, while the 2-second
    /// start is already counting down.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OpponentLeavingBeforeTheStart_SendsTheSearchRoundAgain_NeverToAGameOver(bool duringTheLastTwoSeconds)
    {
        using var w = new OnlineWorld();
        w.JoinWaitingHost();
        w.Net.Instantiated(MultiplayerController.AVATAR, ownerId: 1);
        w.Net.ServerCall("UpdateNameAndImage", "", "Host");
        if (duringTheLastTwoSeconds) w.Net.ServerCall("PlayerReadyInLobby");
        w.Frames();
        w.Seconds(1);
        // Cleared so that the Connect found below can only belong to the new search.
        w.Net.Asked.Clear();

        w.Net.ServerOtherLeft();
        w.Frames();
        // The old countdown had about 1 s left, so if it was not stopped, the match would start
        // within this wait.
        w.Seconds(2);

        Assert.False(GlobalData.isGameOver);
        Assert.False(GlobalData.isInGamePlay);
        Assert.False(MultiplayerController.IsMultiplayer);
        // A ready left over from the lost opponent would let the next match start with only one
        // side ready.
        Assert.Equal(0, w.Controller.readyPlayerCount);
        Assert.Contains("Connect 1.0.0", w.Net.Asked);
        Assert.True(w.Manager.searchingPanel!.ActiveSelf);
        // The new search keeps the clock: nobody else comes, so the bot does.
        w.Seconds(6);
        Assert.True(w.Logged("Time Out"));
    }

    /// <summary>
    /// The search is stopped at four depths, because each leaves something different to undo: a
    /// connection, a lobby, an own room, or a room with the opponent's figure already in the scene.
    /// </summary>
    [Theory]
    [InlineData("connecting")]
    [InlineData("in the lobby")]
    [InlineData("alone in its room")]
    [InlineData("an occupant met")]
    public void BackKey_CancelsARandomSearch_BackToTheMenu_AndTheNextSearchHasItsWhole5Seconds(string stage)
    {
        using var w = new OnlineWorld();
        // Taken before the search, so the same count afterwards shows that the cancelled
        // opponent's figure is gone.
        int figures = LiveFigures(w);
        MultiplayerManager.OnJoinOrHostRandomButtonClick();
        // Uses up part of the clock, so a later search that inherited it would time out early.
        w.Seconds(3);
        if (stage != "connecting")
        {
            w.Net.ServerConnected();
            w.Net.ServerJoinedLobby();
            w.Net.ServerRoomList(stage == "an occupant met" ? [new RealtimeRoomInfo("room0", 1, 2)] : []);
            w.Frames();
        }
        if (stage == "alone in its room") w.Net.ServerJoinedRoom("room0", othersInside: 0);
        if (stage == "an occupant met")
        {
            w.Net.ServerJoinedRoom("room0", othersInside: 1);
            w.Net.Instantiated(MultiplayerController.AVATAR, ownerId: 1);
        }
        w.Frames();
        Assert.Equal("FINDING AN OPPONENT...", w.Manager.searchingText!.text);

        Navigation.Instance!.Back();
        w.Frames();

        Assert.False(w.Manager.searchingPanel!.ActiveSelf);
        Assert.Contains("Disconnect", w.Net.Asked);
        Assert.False(PopUp.IsOpen(), "the back key asked to quit instead");
        Assert.False(MultiplayerController.IsMultiplayer);
        Assert.Equal(GameMode.PlayOffline, GameManager.CURRENT_MODE);
        Assert.Equal(figures, LiveFigures(w));
        // Longer than the whole limit, so a clock that survived the cancel would have fired by
        // now.
        w.Seconds(6);
        Assert.False(w.Logged("Time Out"), "a cancelled search still fell back to a bot");
        Assert.False(GlobalData.isInGamePlay);

        MultiplayerManager.OnJoinOrHostRandomButtonClick();
        // The new search must still be waiting at 4.5 s and have given up by 5.5 s, which proves
        // that it got a full limit of its own.
        w.Seconds(4.5f);
        Assert.False(w.Logged("Time Out"), "the new search kept the cancelled one's clock");
        w.Seconds(1);
        Assert.True(w.Logged("Time Out"));
        AssertBotMatchStarts(w);
    }

    /// <summary>
    /// Once the opponent's name has arrived the back key does nothing at all, and the handshake
    /// goes on to a normal start.
    /// </summary>
    [Fact]
    public void BackKey_OnceTheOpponentIsFound_NeitherCancelsNorAsksToQuit()
    {
        using var w = new OnlineWorld();
        w.JoinWaitingHost();
        w.Net.Instantiated(MultiplayerController.AVATAR, ownerId: 1);
        w.Net.ServerCall("UpdateNameAndImage", "", "Host");
        w.Frames();
        Assert.Equal("OPPONENT FOUND!", w.Manager.searchingText!.text);

        Navigation.Instance!.Back();
        w.Frames();
        Assert.False(PopUp.IsOpen());
        Assert.DoesNotContain("Disconnect", w.Net.Asked);
        w.Net.ServerCall("PlayerReadyInLobby");
        w.Seconds(2.2f);
        Assert.True(GlobalData.isInGamePlay, "the online match never started");
        Assert.True(MultiplayerController.IsMultiplayer);
    }

    /// <summary>
    /// Destroyed objects may still be in the host's list, so they are left out before looking for a
    /// player figure.
    /// </summary>
    static int LiveFigures(OnlineWorld w) => w.World.Host.Objects.Count(o => !o.IsDestroyed && o.GetComponent<PlayerView>() != null);

    /// <summary>
    /// A drop before the start is treated like an opponent leaving: no game over, and a new
    /// connect.
    /// </summary>
    [Fact]
    public void OwnConnectionDroppingBeforeTheStart_SendsTheSearchRoundAgain()
    {
        using var w = new OnlineWorld();
        w.JoinWaitingHost();
        w.Net.ServerCall("UpdateNameAndImage", "", "Host");
        w.Frames();
        w.Net.Asked.Clear();

        w.Net.ServerDropped();
        w.Frames();

        Assert.False(GlobalData.isGameOver);
        Assert.False(MultiplayerController.IsMultiplayer);
        Assert.Contains("Connect 1.0.0", w.Net.Asked);
    }

    /// <summary>
    /// A room that refused the join may stay in the list for a while, and trying it again could
    /// repeat the failure without end.
    /// </summary>
    [Fact]
    public void FailedJoin_AsksForAFreshListAndPassesOverTheRoomThatFailed()
    {
        using var w = new OnlineWorld();
        w.SearchWithRooms(new RealtimeRoomInfo("room3", 1, 2));
        w.Net.Asked.Clear();

        w.Net.ServerFailed(RealtimeOperation.JoinRoom, RealtimeFailureCode.RoomFull);
        w.Frames();
        Assert.Equal(["JoinLobby DefaultLobbyName Sql"], w.Net.Asked);
        // The list still shows the room as free; the search makes room4 instead of trying it again.
        w.Net.ServerJoinedLobby();
        w.Net.ServerRoomList(new RealtimeRoomInfo("room3", 1, 2));
        w.Frames();

        Assert.Equal(["JoinLobby DefaultLobbyName Sql", "CreateRoom room4 2 True"], w.Net.Asked);
    }

    /// <summary>
    /// StartedOnlineMatch brings in the figure before the name, so the card has to take up a name
    /// that comes later.
    /// </summary>
    [Fact]
    public void The_opponents_card_bears_the_name_sent_after_its_figure_arrived()
    {
        using var w = StartedOnlineMatch();
        w.Frames(5);
        Assert.Equal("Host", Quelbrod.Game.Ui.Pages.UIGamePlay.Instance!.playerProfile2!.nameText.text);
    }

    /// <summary>
    /// Brings a world as far as a running online match with this device as the guest on side -1 and
    /// an opponent called "Host". The 2.2 s wait covers the 2-second start. The caller owns the
    /// returned world and must dispose it; a match that did not start or an engine error fails
    /// here, before the caller's own checks.
    /// </summary>
    internal static OnlineWorld StartedOnlineMatch(int seed = 7)
    {
        var w = new OnlineWorld(seed: seed);
        w.JoinWaitingHost();
        w.Net.Instantiated(MultiplayerController.AVATAR, ownerId: 1);
        w.Net.ServerCall("UpdateNameAndImage", "", "Host");
        w.Net.ServerCall("PlayerReadyInLobby");
        w.Frames();
        w.Seconds(2.2f);
        Assert.True(GlobalData.isInGamePlay, "the online match never started");
        Assert.True(w.World.Host.Errors.Count == 0, string.Join("\n", w.World.Host.Errors));
        return w;
    }

    /// <summary>
    /// Called once the search has timed out. A turn of 0 means that no side has been drawn yet, so
    /// the wait needs a real turn as well as the match flag.
    /// </summary>
    static void AssertBotMatchStarts(OnlineWorld w)
    {
        Assert.True(w.World.Until(() => GlobalData.isInGamePlay && w.World.Players.currentTurn != 0, 4), "the bot match never started");
        // The made-up name has to be a first and a last name parted by one space, each from the
        // default lists.
        var name = w.Controller.botInfo!.Name.Split(' ');
        Assert.True(RandomUser.IsDefaultFirstName(name[0]) && RandomUser.IsDefaultLastName(name[1]), w.Controller.botInfo.Name);
        Assert.Same(RandomUser.defaultUserTexture, w.Controller.botInfo.profilePicTexture);
        Assert.Equal(w.Controller.botInfo.Name, w.World.Players.opponentPlayerInfo!.Name);
        // Exactly two figures, this player and the bot, so an online opponent met before the
        // fallback must have left none behind.
        Assert.Equal(2, w.World.Host.Objects.Count(o => !o.IsDestroyed && o.GetComponent<PlayerView>() != null));
        Assert.True(w.World.Host.Errors.Count == 0, string.Join("\n", w.World.Host.Errors));
    }

    /// <summary>
    /// Euler angles worked out from a rotation carry small float errors; rounding to whole degrees
    /// lets 179.9999 equal 180.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
}
