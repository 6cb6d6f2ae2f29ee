/*
 * Tests how long a player sits alone in a friend's private room and the ways that wait can end:
 * time runs out, the player cancels, the friend arrives, or the room is gone. SocialWorld stands
 * in for the network, and the tests speak the server's part through w.Net. The replies must come
 * in order (connected, lobby, room), with frames between them so that the game can send its next
 * request. AcceptedAndAlone plays that sequence up to the start of the wait.
 */
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Tests.Social;

/// <summary>The wait in a friend's private room: it names the friend, can be cancelled, and gives up after 30 s.</summary>
public class FriendWaitTests
{
    const string TwoFriends = """{"data":[{"name":"Bob","id":"2002"},{"name":"Cy","id":"3003"}]}""";

    // Bob's challenge accepted: this game hosts Bob's private room and sits in it alone.
    static SocialWorld AcceptedAndAlone()
    {
        var w = new SocialWorld(signedIn: true);
        w.Network.FriendsAnswer = TwoFriends;
        w.Frames(2);
        w.Push.Arrive("Bob is challenging you!", ("challenge", "2002"));
        w.Frames(3);
        SnackBarService.Instance!.Submit();
        w.Frames(2);
        w.Net.ServerConnected();
        w.Frames();
        w.Net.ServerJoinedLobby();
        w.Frames();
        // The room carries the challenger's id, 2002. With nobody else inside, the wait for Bob
        // begins.
        w.Net.ServerJoinedRoom("PRIVATE_2002", othersInside: 0);
        w.Frames(2);
        return w;
    }

    static string Heading() => MultiplayerManager.Instance!.searchingText!.text;

    [Fact]
    public void An_accepted_challenge_whose_challenger_never_comes_names_the_friend_then_gives_up_after_30_s()
    {
        using var w = AcceptedAndAlone();
        var m = MultiplayerManager.Instance!;
        Assert.Equal("WAITING FOR BOB...", Heading());
        Assert.True(m.searchingOpponent!.cancelButton!.ActiveInHierarchy);

        // 29 s and then 1.5 s more put the checks on either side of the 30 s limit, so giving up
        // too early fails as well as giving up too late.
        w.Seconds(29);
        Assert.True(m.searchingPanel!.ActiveSelf, "gave up before the 30 s");
        Assert.DoesNotContain("Disconnect", w.Net.Asked);

        w.Seconds(1.5f);
        Assert.False(m.searchingPanel.ActiveSelf);
        Assert.Contains("Disconnect", w.Net.Asked);
        Assert.Equal("Bob did not come. Challenge them again when they are free.", SnackBarService.Instance!.textOnlyView.text.text);
        // The private flag and the mode must both be put back, or the next search would still be
        // treated as a friend match.
        Assert.False(m.isPrivate);
        Assert.Equal(GameMode.PlayOffline, GameManager.CURRENT_MODE);
        // Back at the menu a random search is a random search again.
        MultiplayerManager.OnJoinOrHostRandomButtonClick();
        w.Frames(2);
        Assert.Equal("FINDING AN OPPONENT...", Heading());
        Assert.False(m.searchingOpponent.cancelButton.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("back key")]
    public void The_wait_for_a_friend_is_cancelled_by_its_button_and_by_the_back_key(string how)
    {
        using var w = AcceptedAndAlone();
        // Counts the endings, so that a wait ended twice, once by the cancel and again by a timer,
        // would show as 2.
        int ended = 0;
        MultiplayerManager.FriendWaitEnded += () => ended++;
        if (how == "button") MultiplayerManager.Instance!.CancelFriendWait();
        else Navigation.Instance!.Back();
        w.Frames(2);
        Assert.False(MultiplayerManager.Instance!.searchingPanel!.ActiveSelf);
        Assert.Contains("Disconnect", w.Net.Asked);
        // The back key normally leads to a quit question on the menu; during the wait it must be
        // used up by the cancel.
        Assert.False(PopUp.IsOpen(), "the back key asked to quit instead");
        Assert.Equal(1, ended);
        // Nothing is left to give up later.
        w.Seconds(31);
        Assert.Equal(1, ended);
        Assert.False(SnackBarService.IsShown());
    }

    [Fact]
    public void The_friend_coming_in_ends_the_wait_and_the_match_handshake_takes_over()
    {
        using var w = AcceptedAndAlone();
        w.Net.ServerOtherEntered();
        w.Frames(2);
        var m = MultiplayerManager.Instance!;
        Assert.False(m.IsWaitingForFriend);
        Assert.False(m.searchingOpponent!.cancelButton!.ActiveInHierarchy);
        // Longer than the 30 s limit, so a timer left running after Bob came in would have written
        // its message by now.
        w.Seconds(31);
        Assert.DoesNotContain(w.Log, l => l.Contains("did not come"));
    }

    /// <summary>
    /// The other side of the challenge: Bob accepted, so this player joins a room instead of
    /// hosting one. When the join fails with RoomNotFound the wait ends within two frames, not
    /// after 30 s.
    /// </summary>
    [Fact]
    public void Play_Now_on_a_room_that_is_gone_says_so_at_once()
    {
        using var w = new SocialWorld(signedIn: true);
        w.Frames(2);
        w.Push.Arrive("Bob has accepted your challenge! Play Now!", ("accepted", "2002"));
        w.Frames(3);
        SnackBarService.Instance!.Submit();
        w.Frames(2);
        Assert.Equal("WAITING FOR BOB...", Heading());
        w.Net.ServerConnected();
        w.Frames();
        w.Net.ServerJoinedLobby();
        w.Frames();
        w.Net.ServerFailed(RealtimeOperation.JoinRoom, RealtimeFailureCode.RoomNotFound);
        w.Frames(2);
        Assert.False(MultiplayerManager.Instance!.searchingPanel!.ActiveSelf);
        Assert.Equal("Bob is no longer waiting. Challenge them again.", SnackBarService.Instance.textOnlyView.text.text);
    }
}
