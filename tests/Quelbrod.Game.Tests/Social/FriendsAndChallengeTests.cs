/*
 * Covers the friends list and the exchange of pushes that turns a challenge into a shared private
 * room. The player here has id 1001 and the friend Bob has 2002. Whoever accepts a challenge hosts
 * the room, and the room is named after the challenger: accepting Bob's challenge creates
 * PRIVATE_2002, while Bob's acceptance sends this player to join PRIVATE_1001. The tests answer
 * for the network, the push service and the realtime server, and step frames after each answer so
 * that the game can react.
 */
using Quelbrod.Engine;
using Quelbrod.Engine.UI;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Social;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Tests.Social;

/// <summary>The friends list, a friend row's challenge button, and the pushes that bring two friends into one private room.</summary>
public class FriendsAndChallengeTests
{
    const string TwoFriends = """{"data":[{"name":"Bob","id":"2002"},{"name":"Cy","id":"3003"}]}""";

    /// <summary>
    /// Sets the friends answer before any frame runs, so that a load made during the first frames
    /// already finds it.
    /// </summary>
    static SocialWorld SignedIn(string friends)
    {
        var w = new SocialWorld(signedIn: true);
        w.Network.FriendsAnswer = friends;
        w.Frames(2);
        return w;
    }

    [Fact]
    public void Signed_out_the_friends_view_offers_the_sign_in_and_a_sign_in_from_there_lists_the_friends()
    {
        using var w = new SocialWorld();
        w.Network.FriendsAnswer = TwoFriends;
        ProfileManager.ShowFriends();
        w.Seconds(0.3f);
        Assert.True(w.Pm.loginOption.ActiveSelf);
        Assert.Empty(w.Pm.loadedFriendList);

        // Signing in from the friends view must lead back to the list without a second
        // ShowFriends; the four frames cover the sign-in and the load after it.
        w.Pm.ConnectFromFriends();
        w.Frames();
        w.Login.userNameInput.text = "ann";
        w.Login.passwordInput.text = "secret";
        w.Login.Submit();
        w.Frames(4);
        Assert.False(w.Pm.loginOption.ActiveSelf);
        Assert.Equal(["Bob", "Cy"], w.Pm.loadedFriendList.Select(r => r.nameText.text));
        Assert.Equal(["2002", "3003"], w.Pm.loadedFriendList.Select(r => r.userId));
        // A row's picture is asked for by the friend's own id.
        Assert.Contains("2002/picture?type=large", w.Network.Paths);
    }

    /// <summary>
    /// An empty list, a null answer and an error object must all end in the same view, with the
    /// loading sign gone and no rows.
    /// </summary>
    [Theory]
    [InlineData("""{"data":[]}""")]
    [InlineData(null)]
    [InlineData("""{"error":"nope"}""")]
    public void No_friends_or_an_answer_without_a_list_shows_NoFriendsFound_and_no_rows(string? answer)
    {
        using var w = SignedIn(answer!);
        w.Network.FriendsAnswer = answer;
        ProfileManager.ShowFriends();
        w.Frames(3);
        Assert.True(w.Pm.noFriendsFound.ActiveSelf);
        Assert.False(w.Pm.loading.ActiveSelf);
        Assert.False(w.Pm.friendList.ActiveSelf);
        Assert.Empty(w.Pm.loadedFriendList);

        // The next load is not stuck on the earlier answer.
        w.Network.FriendsAnswer = TwoFriends;
        w.Pm.LoadFriends();
        w.Frames(2);
        Assert.False(w.Pm.noFriendsFound.ActiveSelf);
        Assert.Equal(2, w.Pm.loadedFriendList.Count);
    }

    [Fact]
    public void Loading_twice_leaves_only_the_second_set_of_rows()
    {
        using var w = SignedIn(TwoFriends);
        ProfileManager.ShowFriends();
        w.Frames(2);
        // Copied with ToList, so the old rows can still be checked after the manager's list has
        // changed.
        var first = w.Pm.loadedFriendList.ToList();
        w.Network.FriendsAnswer = """{"data":[{"name":"Dee","id":"4004"}]}""";
        w.Pm.LoadFriends();
        w.Frames(2);
        Assert.Equal(["Dee"], w.Pm.loadedFriendList.Select(r => r.nameText.text));
        Assert.All(first, r => Assert.True(r.IsDestroyed));
        // Checks the scene as well as the list: a row dropped from the list but left under the
        // parent would still be seen by the player.
        Assert.Single(w.Pm.friendRowsParent.Children, c => !c.GameObject.IsDestroyed);
    }

    [Fact]
    public void A_challenge_is_sent_once_shows_Sent_and_a_failed_one_can_be_pressed_again()
    {
        using var w = SignedIn(TwoFriends);
        ProfileManager.ShowFriends();
        w.Frames(2);
        var bob = w.Pm.loadedFriendList[0];
        var button = bob.GameObject.Find("ChallengeButton")!;

        w.Backend.PushFails = true;
        // Holding the answer keeps the first request open, so the second click lands while it is
        // under way and must not send again.
        w.Backend.HoldPushes = true;
        button.GetRequired<Button>().Click();
        button.GetRequired<Button>().Click();
        Assert.Single(w.Backend.Pushes);
        Assert.True(button.Find("Loading")!.ActiveSelf);
        Assert.False(button.Find("Text")!.ActiveSelf);
        w.Backend.Answer();
        w.Frames();
        // A failure leaves isSent false, which is what allows the next press to send.
        Assert.False(bob.isSent);
        Assert.True(button.Find("Text")!.ActiveSelf);
        Assert.Equal("Could not send challenge. Something went wrong.", SnackBarService.Instance!.textOnlyView.text.text);

        w.Backend.PushFails = false;
        w.Backend.HoldPushes = false;
        bob.Challenge();
        w.Frames();
        // The second push, after the failed one at index 0. It holds the receiver, the kind of
        // push, the sender's id and the text shown to the receiver.
        Assert.Equal(("2002", "challenge", "1001", "Ann Example is challenging you!"), w.Backend.Pushes[1]);
        Assert.Equal("SENT", bob.challengeButtonText!.text);
        Assert.Equal(ProfileManager.SENT_COLOR, bob.challengeButtonImage!.color);
        Assert.Equal("Challenge sent to Bob", SnackBarService.Instance.textOnlyView.text.text);
        // Once sent, a further press does nothing, so the count stays at 2: one failed and one
        // delivered.
        bob.Challenge();
        Assert.Equal(2, w.Backend.Pushes.Count);
    }

    [Fact]
    public void A_challenge_whose_row_was_reloaded_away_still_tells_the_player()
    {
        using var w = SignedIn(TwoFriends);
        ProfileManager.ShowFriends();
        w.Frames(2);
        w.Backend.HoldPushes = true;
        w.Pm.loadedFriendList[0].Challenge();
        // The reload destroys the row that sent the challenge while its answer is still held. The
        // answer then arrives for a destroyed row, and the notice must appear all the same.
        w.Pm.LoadFriends();
        w.Frames(2);
        w.Backend.Answer();
        w.Frames();
        Assert.Equal("Challenge sent to Bob", SnackBarService.Instance!.textOnlyView.text.text);
    }

    [Fact]
    public void Accepting_a_challenge_hosts_the_challengers_private_room_and_tells_the_challenger_once_inside()
    {
        using var w = SignedIn(TwoFriends);
        ProfileManager.ShowFriends();
        w.Push.Arrive("Bob is challenging you!", ("challenge", "2002"));
        w.Frames(3);
        var bar = SnackBarService.Instance!;
        Assert.True(bar.imageView.GameObject.ActiveSelf);
        Assert.Equal("Bob is challenging you!", bar.imageView.text.text);
        Assert.Equal("ACCEPT", bar.imageView.submitMessage!.text);
        Assert.NotNull(bar.imageView.image!.texture);

        bar.Submit();
        w.Seconds(0.3f);
        var m = MultiplayerManager.Instance!;
        Assert.True(m.isPrivate && m.isHosting);
        Assert.Equal("2002", m.userId);
        // Accepting also closes the friends view, which would otherwise cover the wait for the
        // opponent.
        Assert.False(w.Pm.IsOpen);
        w.Net.ServerConnected();
        w.Frames();
        w.Net.ServerJoinedLobby();
        w.Frames();
        Assert.Contains("CreateRoom PRIVATE_2002 2 True", w.Net.Asked);
        // Nothing is sent while the room is merely asked for. If the challenger were told now,
        // they could try to join before the room exists.
        Assert.Empty(w.Backend.Pushes);
        w.Net.ServerJoinedRoom("PRIVATE_2002", othersInside: 0);
        w.Frames();
        Assert.Equal(("2002", "accepted", "1001", "Ann Example has accepted your challenge! Play Now!"), Assert.Single(w.Backend.Pushes));
        // A friend match has no time-out to a bot.
        w.Seconds(7);
        Assert.DoesNotContain("Time Out", w.Log);
    }

    [Fact]
    public void An_acceptance_right_after_the_challenge_notice_waits_for_its_timer_instead_of_being_closed_by_it()
    {
        using var w = SignedIn(TwoFriends);
        ProfileManager.ShowFriends();
        w.Frames(2);
        w.Pm.loadedFriendList[0].Challenge();
        w.Frames();
        Assert.Equal("Challenge sent to Bob", SnackBarService.Instance!.textOnlyView.text.text);
        w.Push.Arrive("Bob has accepted your challenge! Play Now!", ("accepted", "2002"));
        // After 1 s the notice of the sent challenge is still up, so the offer has to wait and its
        // view stays hidden.
        w.Seconds(1);
        Assert.False(SnackBarService.Instance.imageView.GameObject.ActiveSelf);
        // By 5.5 s in all the notice has run out, and the offer takes its place.
        w.Seconds(4.5f);
        Assert.True(SnackBarService.IsShown());
        Assert.Equal("PLAY NOW", SnackBarService.Instance.imageView.submitMessage!.text);
        // Another 6 s is longer than the notice lasted, so a timer carried over to the offer would
        // have closed it.
        w.Seconds(6);
        Assert.True(SnackBarService.IsShown(), "the offer was closed by a timer, not by the player");
    }

    [Fact]
    public void A_challenge_accepted_during_a_match_leaves_the_match_alone_and_says_why()
    {
        using var w = SignedIn(TwoFriends);
        Quelbrod.Game.Match.GlobalData.isInGamePlay = true;
        w.Push.Arrive("Bob is challenging you!", ("challenge", "2002"));
        w.Frames(3);
        SnackBarService.Instance!.Submit();
        w.Frames();
        Assert.False(MultiplayerManager.Instance!.isPrivate);
        // No request at all may reach the realtime server, since connecting would disturb the
        // running match.
        Assert.Empty(w.Net.Asked);
        Assert.StartsWith("Finish this match first", SnackBarService.Instance.textOnlyView.text.text);
    }

    /// <summary>
    /// The key decides the button: "accepted" gives PLAY NOW, "challenge" gives ACCEPT, and an
    /// unknown key shows no bar. With both keys in one push the result is ACCEPT, even though
    /// "accepted" comes first.
    /// </summary>
    [Theory]
    [InlineData(new[] { "accepted" }, "PLAY NOW")]
    [InlineData(new[] { "accepted", "challenge" }, "ACCEPT")]
    [InlineData(new[] { "other" }, null)]
    public void A_push_shows_the_bar_of_its_key_and_the_challenge_wins_over_the_acceptance(string[] keys, string? button)
    {
        using var w = SignedIn(TwoFriends);
        w.Push.Arrive("Bob says hi", keys.Select(k => (k, "2002")).ToArray());
        w.Frames(3);
        var bar = SnackBarService.Instance!;
        Assert.Equal(button != null, SnackBarService.IsShown());
        if (button == null) return;
        Assert.Equal(button, bar.imageView.submitMessage!.text);
        // Just the acceptance goes on to the join; the hosting side has its own test above.
        if (button != "PLAY NOW") return;
        bar.Submit();
        w.Frames();
        w.Net.ServerConnected();
        w.Frames();
        w.Net.ServerJoinedLobby();
        w.Frames();
        // The room bears this player's own id, 1001, because this player was the challenger; Bob
        // hosts it, so isHosting stays false.
        Assert.Contains("JoinRoom PRIVATE_1001", w.Net.Asked);
        Assert.False(MultiplayerManager.Instance!.isHosting);
    }
}
