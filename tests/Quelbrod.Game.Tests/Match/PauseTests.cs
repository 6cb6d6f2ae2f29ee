/*
 * Checks that pausing a local match stops the turn clock, the bot and dice in flight, and that
 * play goes on from the same point afterwards. The tests start a match through the world, pause it
 * through the gameplay page, and keep stepping frames while it is paused, so whatever failed to
 * wait would move. The pause, the time scale and the multiplayer flag are static state, which is
 * why the flag is put back after use.
 */
using Quelbrod.Engine;
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Tests.Match;

/// <summary>The pause of a match against the bot: the clock, the bot and the dice wait; an online match has none.</summary>
public class PauseTests
{
    static UIGamePlay Page => UIGamePlay.Instance!;

    static bool Thrown(PlayerView v) =>
        v.singleDiceView.diceView.isThrown || v.bombDiceView.diceView.isThrown || v.doubleDiceView.singleDiceList.Any(d => d.diceView.isThrown);

    [Fact]
    public void A_pause_holds_the_turn_clock_until_resumed_and_the_back_key_resumes()
    {
        using var w = new MatchWorld();
        w.StartMatch();
        // The bot may have the first turn, so the test waits for the player's own before it looks
        // at the clock on card 1.
        Assert.True(w.Until(() => w.Players.currentTurn == w.Players.selfPlayerView.side, 40), "the player's turn never came");
        w.Seconds(1);
        var card = Page.playerProfile1!;
        Assert.True(Page.pauseButton!.ActiveSelf);

        Page.Pause();
        w.Frames(1);
        Assert.True(Page.pausePanel!.ActiveSelf);
        // Read once the pause holds; thirty stepped seconds later it must be the same to three
        // decimals.
        float left = card.SecondsLeft;
        w.Seconds(30);
        Assert.Equal(w.Players.selfPlayerView.side, w.Players.currentTurn);
        Assert.Equal(left, card.SecondsLeft, 3);

        Navigation.Instance!.Back();
        w.Frames(2);
        Assert.False(MatchPause.IsPaused);
        Assert.False(Page.pausePanel.ActiveSelf);
        Assert.True(GlobalData.isInGamePlay, "the back key left the match");
        // The turn must end within the time that was left plus one second, so a clock that stayed
        // frozen fails.
        Assert.True(w.Until(() => w.Players.currentTurn != w.Players.selfPlayerView.side, left + 1), "the clock did not go on");
    }

    [Fact]
    public void A_pause_holds_the_bot_and_its_dice_where_they_are()
    {
        using var w = new MatchWorld();
        w.StartMatch();
        var bot = w.Players.opponentPlayerView;
        Assert.True(w.Until(() => w.Players.currentTurn == bot.side, 40), "the bot's turn never came");

        // Before its throw the bot waits, paused, however long.
        Page.TogglePause();
        // Twelve seconds is longer than the seven allowed for the throw after resuming, so a bot
        // that ignored the pause would have thrown by now.
        w.Seconds(12);
        Assert.False(Thrown(bot), "the bot threw while paused");
        Page.TogglePause();
        Assert.True(w.Until(() => Thrown(bot), 7), "the bot never threw once resumed");

        // A die in flight stands still in the air.
        w.Frames(3);
        // The test follows the single die. Its position must stay equal through the pause and
        // differ half a second after it.
        var die = bot.singleDiceView.Transform;
        Page.Pause();
        var at = die.Position;
        w.Seconds(3);
        Assert.Equal(at, die.Position);
        Assert.True(Thrown(bot));
        Page.Resume();
        w.Seconds(0.5f);
        Assert.NotEqual(at, die.Position);
    }

    [Fact]
    public void An_online_match_offers_no_pause_and_the_key_holds_nothing()
    {
        using var w = new MatchWorld();
        w.StartMatch();
        // Set on a match that began locally, which is enough for the page to treat it as online.
        MultiplayerController.IsMultiplayer = true;
        try
        {
            w.Frames(2);
            Assert.False(Page.pauseButton!.ActiveSelf);
            Page.Pause();
            w.Frames(1);
            Assert.False(MatchPause.IsPaused);
            Assert.Equal(1, Time.timeScale);
            Assert.False(Page.pausePanel!.ActiveSelf);
        }
        finally
        {
            MultiplayerController.IsMultiplayer = false;
        }
    }

    [Fact]
    public void Home_from_the_pause_leaves_the_match_with_the_clock_running_again()
    {
        using var w = new MatchWorld();
        w.StartMatch();
        Page.Pause();
        Page.PausedHome();
        // Checked before another frame is stepped: leaving must restore the time scale at once,
        // not when the menu arrives.
        Assert.Equal(1, Time.timeScale);
        Assert.True(w.Until(() => !GlobalData.isInGamePlay && UIMenu.Instance.IsAlive(), 5), "never reached the menu");
        Assert.False(MatchPause.IsPaused);
    }
}
