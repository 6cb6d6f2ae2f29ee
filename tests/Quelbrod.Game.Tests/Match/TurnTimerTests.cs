using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Tests.Match;

/// <summary>The back key and the turn's clock during a local match: it asks to leave, and a dialog holds the clock.</summary>
public class TurnTimerTests
{
    // A local match on the player's own turn, the player not touching anything.
    static MatchWorld OnOwnTurn()
    {
        var w = new MatchWorld();
        w.StartMatch();
        Assert.True(w.Until(() => w.Players.currentTurn == w.Players.selfPlayerView.side, 40), "the player's turn never came");
        w.Frames(2);
        return w;
    }

    static UIProfile OwnCard => UIGamePlay.Instance!.playerProfile1!;

    [Fact]
    public void The_back_key_during_a_match_asks_to_leave_and_the_turn_waits_under_the_question()
    {
        using var w = OnOwnTurn();
        Navigation.Instance!.Back();
        w.Seconds(0.5f);
        Assert.True(PopUp.IsOpen());
        Assert.Equal(UIGamePlay.LeaveQuestion, PopUp.Instance!.details.text);
        float left = OwnCard.SecondsLeft;

        w.Seconds(20);
        Assert.Equal(w.Players.selfPlayerView.side, w.Players.currentTurn);
        Assert.Equal(left, OwnCard.SecondsLeft, 2);

        // "NO": the clock goes on from where it stopped, and the turn passes when it runs out.
        PopUp.Instance.Cancel();
        w.Seconds(0.6f);
        Assert.True(OwnCard.SecondsLeft < left);
        Assert.True(w.Until(() => w.Players.currentTurn != w.Players.selfPlayerView.side, left + 1));
        Assert.True(GlobalData.isInGamePlay, "NO gave the match up");
    }

    [Fact]
    public void The_last_five_seconds_of_a_turn_show_as_a_number_on_the_card()
    {
        using var w = OnOwnTurn();
        var root = OwnCard.countdownRoot!;
        Assert.False(root.ActiveSelf);
        w.Seconds(OwnCard.SecondsLeft - 5.2f);
        Assert.False(root.ActiveSelf, "the number came early");
        w.Seconds(0.4f);
        Assert.True(root.ActiveSelf);
        Assert.Equal("5", OwnCard.countdown!.text);
        w.Seconds(4);
        Assert.Equal("1", OwnCard.countdown.text);
        Assert.True(w.Until(() => w.Players.currentTurn != w.Players.selfPlayerView.side, 2));
        w.Frames(1);
        Assert.False(root.ActiveSelf);
    }

    [Fact]
    public void On_an_online_guest_the_number_follows_the_hosts_ring_and_a_dialog_holds_nothing()
    {
        using var w = OnOwnTurn();
        // An online guest: the host's fills come by the stream, and the server passes the turn, not this clock.
        MultiplayerController.IsMultiplayer = true;
        PopUp.Open("", "Leave the match?", "YES", "NO", false, null, null);
        OwnCard.timer!.fillAmount = 0.2f;
        w.Frames(2);
        Assert.True(OwnCard.countdownRoot!.ActiveSelf);
        Assert.Equal("3", OwnCard.countdown!.text);
        w.Seconds(20);
        Assert.Equal(w.Players.selfPlayerView.side, w.Players.currentTurn);
        MultiplayerController.IsMultiplayer = false;
    }
}
