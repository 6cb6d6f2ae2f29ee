/*
 * Plays matches between two people at one machine in a headless game, then tries the form that
 * sets such a match up. Started seats two named players and returns once a turn is running; Pick
 * and Swipe then act for the person on turn, by choosing a power and feeding pointer samples frame
 * by frame. Pick has to come before Swipe, because the dice must be in the hand before a stroke
 * can throw them. Time passes only through the world's Frames, Seconds and Until, so the limits
 * are simulated seconds. The setup cases drive the form itself, through its button and fields.
 */
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Store;
using Quelbrod.Game.Tests.Social;
using Quelbrod.Engine.UI;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Tests.Match;

/// <summary>Two people on one machine: turns alternate between two mouse-thrown seats, and nothing of it is paid or recorded.</summary>
public class PassAndPlayTests
{
    /// <summary>
    /// The order matters: a frame lets the menu start, the seats are named, and only then is play
    /// pressed. It returns as soon as a side holds the turn, which may be either seat, so callers
    /// read currentTurn or TurnView instead of assuming one. The caller disposes the world.
    /// </summary>
    static MatchWorld Started(GameServices? services = null)
    {
        var w = new MatchWorld(services: services);
        w.Frames(1);
        PassAndPlay.Seat("Ann", "Bo", "char0", "char0");
        GameManager.Instance!.DoPlayPassAndPlay();
        Assert.True(w.Until(() => w.Players.currentTurn != 0, 5), "the first turn never started");
        return w;
    }

    /// <summary>
    /// True if a die of any kind has left this seat's hand, so the check does not depend on which
    /// power was chosen; one die of the pair is enough.
    /// </summary>
    static bool Thrown(PlayerView v) =>
        v.singleDiceView.diceView.isThrown || v.bombDiceView.diceView.isThrown || v.doubleDiceView.singleDiceList.Any(d => d.diceView.isThrown);

    // A press low on the board, a stroke up, a release: what a person's mouse does.
    static void Swipe(MatchWorld w)
    {
        // Positions are fractions of the screen, so the stroke does not depend on the window's
        // size.
        var size = w.Host.ScreenSize;
        var from = new Vector2(size.X * 0.5f, size.Y * 0.35f);
        // Nine samples, one a frame, climb from 0.35 of the height to 0.35 + 8 × 0.025 = 0.55, so
        // the stroke has a length and a duration.
        for (int i = 0; i <= 8; i++)
        {
            Input.FeedPointer(from + new Vector2(0, size.Y * 0.025f * i), true);
            w.Frames(1);
        }
        // The release is at the last held point (0.2 = 8 × 0.025), so letting go adds no jump to
        // the stroke.
        Input.FeedPointer(from + new Vector2(0, size.Y * 0.2f), false);
        w.Frames(1);
    }

    // The power button as the seat on turn presses it, then the hand held out.
    static void Pick(MatchWorld w, PlayerView seat, int power)
    {
        // The button belongs to the page and names no seat, so it serves whoever is on turn; the
        // wait is on the seat the caller expects, and fails if the dice went to the other one.
        UIGamePlay.Instance!.ChoosePower(power);
        Assert.True(w.Until(() => seat.readyToSwipe, 2), "the dice never came to hand");
    }

    /// <summary>
    /// Runs one turn for either seat and compares both after each throw, so a throw or a spent
    /// power that leaked to the other seat would show.
    /// </summary>
    [Fact]
    public void Each_seat_throws_by_mouse_on_its_own_turn_alone_and_spends_its_own_powers()
    {
        using var w = Started();
        var pc = w.Players;
        Assert.All(new[] { pc.selfPlayerView, pc.opponentPlayerView }, v =>
        {
            // Both figures must carry the mouse control and neither the bot, unlike a match
            // against the machine.
            Assert.NotNull(v.GetComponent<SelfControl>());
            Assert.Null(v.GetComponent<AIPlayerView>());
        });
        // Either seat may be drawn first, so the rest of the test speaks of first and second, not
        // of self and opponent.
        var first = pc.TurnView;
        var second = first == pc.selfPlayerView ? pc.opponentPlayerView : pc.selfPlayerView;
        Assert.Equal(pc.currentTurn, first.side);
        Assert.Equal(PassAndPlay.NameOf(first.side) + "'s Turn", GamePlayMessageView.Instance!.text.text);
        var page = UIGamePlay.Instance!;
        // Card 1 belongs to the self figure and card 2 to the opponent figure, whichever of them
        // begins.
        var (onCard, offCard) = first == pc.selfPlayerView ? (page.playerProfile1!, page.playerProfile2!) : (page.playerProfile2!, page.playerProfile1!);
        Assert.True(onCard.isToStartTimer && !offCard.isToStartTimer, "the ring runs on the wrong card");

        // A swipe throws the dice of the seat on turn; the other seat's stay in its hand.
        Pick(w, first, 1);
        Assert.False(second.readyToSwipe);
        Swipe(w);
        Assert.True(Thrown(first), "the seat on turn did not throw");
        Assert.False(Thrown(second));
        Assert.Equal(1, first.remaingingDoubleDicePower);

        // Thirty seconds leave room for the dice to settle and the figure to walk before the turn
        // passes.
        Assert.True(w.Until(() => pc.currentTurn == second.side, 30), "the turn never passed");
        Assert.Same(second, pc.TurnView);
        // The count on the page follows the seat on turn: it reads 2 for the second seat although
        // the first is down to 1.
        Assert.Equal("2", page.remainingDoubleDicePower!.text);
        Pick(w, second, 1);
        Swipe(w);
        Assert.True(Thrown(second), "the second seat did not throw on its turn");
        Assert.Equal(1, second.remaingingDoubleDicePower);
        Assert.Equal(1, first.remaingingDoubleDicePower);
    }

    /// <summary>
    /// Checks the limit from both sides: the turn still stands one second before the time is up and
    /// has passed within two seconds after that. Nobody touches the mouse, so only the clock can
    /// move the turn.
    /// </summary>
    [Fact]
    public void A_seat_that_does_not_throw_loses_its_turn_to_the_other_when_its_time_runs_out()
    {
        using var w = Started();
        var pc = w.Players;
        int first = pc.currentTurn;
        w.Seconds(pc.playTimePerTurn - 1);
        Assert.Equal(first, pc.currentTurn);
        Assert.True(w.Until(() => pc.currentTurn == -first, 2), "the turn did not pass when its time ran out");
        Assert.Equal(-first, pc.TurnView.side);
        Assert.True(w.Until(() => pc.currentTurn == first, pc.playTimePerTurn + 1), "the second seat's time never ran out");
    }

    [Fact]
    public void A_whole_match_pays_scores_and_records_nothing_and_names_the_winner()
    {
        // The player is signed in, so an empty event list at the end means that the match reported
        // nothing, not that there was no account to report to.
        var games = new ScriptedGames { IsSignedIn = true };
        using var w = new MatchWorld(seed: 5, services: new GameServices { Games = games }, autoplay: "pass");
        // Read before the match is played, to be compared with the balance after it.
        int coins = StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY);
        // The limit is 1800 simulated seconds, and the wait covers the game over page as well as
        // the flag, since the page is read below.
        Assert.True(w.Until(() => GlobalData.isGameOver && UIGameOver.Instance.IsAlive(), 60 * 30), "the match never ended");
        // Three more seconds give a late payment or record the time to appear before the checks.
        w.Seconds(3);

        var pc = w.Players;
        Assert.Equal(GameMode.PassAndPlay, GameManager.CURRENT_MODE);
        Assert.True(pc.selfPlayerView.remaingingBombPower + pc.opponentPlayerView.remaingingBombPower < 2, "the autoplayer played one seat only");
        Assert.Equal(coins, StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY));
        Assert.Equal(0, ScoreManager.GetBestScore());
        Assert.Empty(games.Events);
        var over = UIGameOver.Instance!;
        // selfWin tells only whether the self figure won; the side found from it gives the name
        // the page must show.
        int winner = pc.selfWin ? pc.selfPlayerView.side : pc.opponentPlayerView.side;
        Assert.Equal(PassAndPlay.NameOf(winner) + " Wins!", over.winnerText!.text);
        Assert.False(over.revivePanel!.ActiveSelf);
        Assert.All(over.scoredOnly, part => Assert.False(part.ActiveInHierarchy, part.Name + " shows"));
    }

    [Fact]
    public void Replay_seats_the_same_two_players_again()
    {
        using var w = Started();
        // The end is set by hand, so the replay is tried without playing a match out. The names
        // checked below were given only once, in Started.
        GlobalData.isGameOver = true;
        GameManager.Instance!.DoReplay();
        Assert.True(w.Until(() => GlobalData.isInGamePlay && Controllers.self!.playerController.currentTurn != 0, 10), "no new match");
        Assert.Equal(GameMode.PassAndPlay, GameManager.CURRENT_MODE);
        Assert.Equal("Ann", UIGamePlay.Instance!.playerProfile1!.nameText.text);
        Assert.Equal("Bo", UIGamePlay.Instance.playerProfile2!.nameText.text);
    }
}

/// <summary>The setup over the menu: what it opens with, and what START refuses.</summary>
public class PassAndPlaySetupTests
{
    /// <summary>
    /// Walks the form through one session: opening, closing with the back key, a refused start and
    /// an accepted one.
    /// </summary>
    [Fact]
    public void The_setup_opens_with_the_profile_name_and_owned_figures_and_starts_only_two_different_names()
    {
        using var w = new MatchWorld();
        w.Frames(2);
        Quelbrod.Game.Social.ProfileManager.SetName("Zed");
        StoreManager.GiveProduct("char1", 1);
        // A figure kept from before that the player no longer owns falls back, with a line in the log.
        Prefs.SetString(StoredKeys.PassAndPlayFigure1, "char9");
        var log = new List<string>();
        // The sink goes in before the form opens, because the fallback for the figure is logged by
        // then; the finally block takes it out even when an assertion fails.
        DevLog.AddSink(log.Add);
        try
        {
            var setup = UIPassAndPlay.Instance!;
            UI.Instance!.currentActivePage!.Find("Home/MenuButtons/Content/PassAndPlay")!.GetRequired<Button>().Click();
            Assert.True(setup.IsOpen);
            Assert.Equal(("Zed", PassAndPlay.DefaultName2), (setup.name1.text, setup.name2.text));
            Assert.Equal(("char0", "char1"), (setup.figureId1, setup.figureId2));
            Assert.Contains(log, l => l.Contains(StoredKeys.PassAndPlayFigure1) && l.Contains("char9"));

            // The back key closes the setup, and asks nothing.
            Navigation.Instance!.Back();
            Assert.False(setup.IsOpen);
            Assert.False(PopUp.IsOpen());
            setup.Open();

            // With char0 and char1 to choose from, a step forward from char1 comes round to char0.
            setup.StepFigure(2, 1);
            Assert.Equal("char0", setup.figureId2);
            // Differs from "Zed" only in case and outer spaces, which must still count as the same
            // name.
            setup.name2.text = " zed ";
            setup.StartMatch();
            Assert.True(setup.IsOpen, "two players of one name were seated");
            Assert.NotEqual("", setup.problem.text);
            Assert.False(GlobalData.isInGamePlay);

            // An empty name is accepted: the default takes its place, both on the player's card
            // and in the stored settings.
            setup.name2.text = "";
            setup.StartMatch();
            Assert.False(setup.IsOpen);
            Assert.True(w.Until(() => w.Players.currentTurn != 0, 5), "the match never started");
            Assert.Equal(PassAndPlay.DefaultName2, UIGamePlay.Instance!.playerProfile2!.nameText.text);
            Assert.Equal(PassAndPlay.DefaultName2, Prefs.GetString(StoredKeys.PassAndPlayName2));
        }
        finally
        {
            DevLog.ClearSinks();
        }
    }
}
