/*
 * Clicks the leave button of a running match and follows both answers to its question. AskToLeave
 * clicks, waits for the pop-up and checks its wording; AtHome tells from static state whether the
 * game is back outside a match. Yes must end the match without coins, score or a game-over page,
 * and online it must also leave the room. No and the back key must leave the same page and match
 * in place.
 */
using Quelbrod.Engine;
using Quelbrod.Engine.UI;
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Store;
using Quelbrod.Game.Tests.Multiplayer;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Tests.Match;

/// <summary>The gameplay header's leave button: a question first, then a lost match and the way home.</summary>
public class LeaveTests
{
    /// <summary>
    /// Single throws if the page has no button of that name or more than one, so a changed page
    /// fails here.
    /// </summary>
    static Button LeaveButton() =>
        UIGamePlay.Instance!.GameObject.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Back");

    static void AskToLeave(MatchWorld w)
    {
        LeaveButton().Click();
        w.Seconds(0.5f);
        Assert.True(PopUp.IsOpen(), "the leave button asked nothing");
        Assert.Equal(UIGamePlay.LeaveQuestion, PopUp.Instance!.details.text);
        Assert.Equal(("YES", "NO"), (PopUp.Instance.submitTextValue.text, PopUp.Instance.cancelTextValue.text));
    }

    /// <summary>
    /// The static page reference may be cleared or may still point to a destroyed page; either
    /// counts as gone.
    /// </summary>
    static bool AtHome() => GameManager.Instance.IsAlive() && !GlobalData.isInGamePlay && UIGamePlay.Instance is null or { IsDestroyed: true };

    [Fact]
    public void Yes_gives_the_match_up_as_a_loss_and_goes_home_without_the_game_over_page()
    {
        using var w = new MatchWorld();
        w.StartMatch();
        // Read before leaving, so that any payout for the abandoned match would show.
        int coins = StoreManager.GetBalance("VIRTUAL_CURRENCY");
        // Going home replaces the controllers, so waiting for a different instance shows that the
        // scene was really rebuilt.
        var before = Controllers.self;
        AskToLeave(w);

        PopUp.Instance!.Submit();
        Assert.True(w.Until(() => Controllers.self != before && AtHome(), 3), "the game never went home");
        Assert.False(GlobalData.isGameOver);
        Assert.True(UIMenu.Instance.IsAlive());
        Assert.True(UIGameOver.Instance is null or { IsDestroyed: true });
        Assert.Equal(coins, StoreManager.GetBalance("VIRTUAL_CURRENCY"));
        Assert.Equal(0, ScoreManager.p1Score);
    }

    [Fact]
    public void No_and_the_back_key_leave_the_match_running()
    {
        using var w = new MatchWorld();
        w.StartMatch();
        // Kept to show at the end that the page is still the same one, not that of a restarted
        // match.
        var page = UIGamePlay.Instance;
        AskToLeave(w);
        PopUp.Instance!.Cancel();
        w.Seconds(0.6f);
        AskToLeave(w);
        // The back key closes the question; with none open it asks again, as the leave button does.
        Input.TapKey(Key.Escape);
        // Each press gets time for the pop-up to open or close, so the next Escape meets a settled
        // state: closed, open, closed.
        w.Seconds(0.6f);
        Assert.False(PopUp.IsOpen());
        Input.TapKey(Key.Escape);
        w.Seconds(0.6f);
        Assert.True(PopUp.IsOpen());
        Assert.Equal(UIGamePlay.LeaveQuestion, PopUp.Instance.details.text);
        Input.TapKey(Key.Escape);
        w.Seconds(0.6f);

        Assert.False(PopUp.IsOpen());
        Assert.True(GlobalData.isInGamePlay);
        Assert.False(GlobalData.isGameOver);
        Assert.Same(page, UIGamePlay.Instance);
    }

    [Fact]
    public void Online_yes_leaves_the_room_so_the_opponent_wins_and_this_device_shows_no_lost_connection()
    {
        using var w = MatchmakingTests.StartedOnlineMatch();
        // The match has started, but its page may need a few more frames to come up.
        Assert.True(w.World.Until(() => UIGamePlay.Instance.IsAlive(), 2));
        AskToLeave(w.World);

        PopUp.Instance!.Submit();

        // The opponent's win depends on this request, so it is awaited on its own before the way
        // home.
        Assert.True(w.World.Until(() => w.Net.Asked.Contains("Disconnect"), 1), "this device never left the room");
        Assert.False(MultiplayerController.IsMultiplayer);
        Assert.True(w.World.Until(AtHome, 3), "the game never went home");
        // Leaving on purpose must not be reported as a dropped connection.
        Assert.DoesNotContain(w.Log, l => l.StartsWith("Connection lost", StringComparison.Ordinal));
    }
}
