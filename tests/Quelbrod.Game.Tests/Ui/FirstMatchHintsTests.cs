/*
 * Checks when the first match's hints appear, that each is spent only by being shown, and how HOW
 * TO PLAY lists and re-arms them. Tests drive a MatchWorld through turns, dice choices, throws and
 * walks, stepping frames after each so that the hint strip can react. What is visible is read
 * through OnScreen, and what has been used up through FirstMatchHints.Seen. The order of the steps
 * matters, because a hint already on screen holds back the others until UIHints.ShowSeconds have
 * passed.
 */
using Quelbrod.Engine;
using Quelbrod.Engine.UI;
using Quelbrod.Game.Match;
using Quelbrod.Game.Social;
using Quelbrod.Game.Tests.Match;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;
using Hint = Quelbrod.Game.Ui.FirstMatchHints.Hint;

namespace Quelbrod.Game.Tests.Ui;

/// <summary>The first match's hints: each at its moment, once; none in later matches; all of them from HOW TO PLAY.</summary>
public class FirstMatchHintsTests
{
    /// <summary>
    /// Looked up on each use, so it follows the current scene even after a reload.
    /// </summary>
    static UIHints Strip => UIGamePlay.Instance!.GameObject.GetComponentInChildren<UIHints>()!;

    /// <summary>
    /// The panel decides whether a hint counts as visible; `shown` is read only while the panel is
    /// active, and null means that nothing is on screen.
    /// </summary>
    static Hint? OnScreen => Strip.panel.ActiveInHierarchy ? Strip.shown : null;

    [Fact]
    public void A_first_match_meets_each_hint_at_its_moment_and_never_twice()
    {
        using var w = new MatchWorld();
        w.SetUpFigures();
        var me = w.Players.selfPlayerView;
        var other = w.Players.opponentPlayerView;
        // Beginning with the opponent's turn shows that the start of a match alone brings up no
        // hint.
        w.GiveTurn(other);
        w.Frames(2);
        Assert.Null(OnScreen);   // the opponent's turn has nothing to teach yet

        w.GiveTurn(me);
        w.Frames(2);
        Assert.Equal(Hint.Pick, OnScreen);
        Assert.Equal(FirstMatchHints.Text(Hint.Pick), Strip.label.text);
        // Over the board but never in the way of a press or a swipe.
        Assert.All(Strip.GameObject.GetComponentsInChildren<Graphic>(), g => Assert.False(g.raycastTarget, g.GameObject.Name));

        UIGamePlay.Instance!.ChoosePower(0);
        w.Seconds(0.8f);
        Assert.Equal(Hint.Swipe, OnScreen);

        me.ResetSwipe();   // thrown
        w.Walk(me, 3);
        Assert.Equal(Hint.Sides, OnScreen);
        // Each hint must run out before the next moment is staged, or the next one would be held
        // back.
        w.Seconds(UIHints.ShowSeconds);
        Assert.Null(OnScreen);

        // The opponent is far enough along for a bomb to matter; the choice of dice is not explained again.
        w.Place(other, UIHints.BombWorthAfter + 2);
        // The turn goes away and comes back so that a new one starts for this player. Pick has
        // been seen by now, which leaves the moment to the bomb hint.
        w.GiveTurn(other);
        w.GiveTurn(me);
        w.Frames(2);
        Assert.Equal(Hint.Bomb, OnScreen);
        w.Seconds(UIHints.ShowSeconds);

        // Three steps short of the goal is close enough for the finish hint.
        w.Place(me, w.Players.totalSteps - 3);
        w.Frames(2);
        Assert.Equal(Hint.Finish, OnScreen);
        w.Seconds(UIHints.ShowSeconds);

        // Every moment again: every hint has been seen.
        w.GiveTurn(other);
        w.GiveTurn(me);
        UIGamePlay.Instance.ChoosePower(0);
        w.Walk(me, 1);
        // Looks at the strip every 10 frames over 300 frames, so a hint that comes late is caught
        // as well.
        for (int i = 0; i < 30; i++)
        {
            w.Frames(10);
            Assert.Null(OnScreen);
        }
        Assert.All(FirstMatchHints.All, h => Assert.True(FirstMatchHints.Seen(h), h.ToString()));
    }

    [Fact]
    public void A_hint_whose_moment_passed_while_another_showed_waits_for_its_moment_to_come_again()
    {
        using var w = new MatchWorld();
        w.SetUpFigures();
        var me = w.Players.selfPlayerView;
        w.GiveTurn(w.Players.opponentPlayerView);
        // Finish comes up during the opponent's turn, so it is already occupying the strip when
        // this player's turn begins.
        w.Place(me, w.Players.totalSteps - 3);
        w.Frames(2);
        Assert.Equal(Hint.Finish, OnScreen);

        // The turn comes and the die is picked while the finish is still explained: the pick hint is not spent.
        w.GiveTurn(me);
        w.Frames(2);
        UIGamePlay.Instance!.ChoosePower(0);
        w.Seconds(UIHints.ShowSeconds);
        // Once Finish has run out, the die is chosen but not thrown, so Swipe's moment still holds
        // while Pick's has gone. Pick was never displayed and therefore stays unseen.
        Assert.Equal(Hint.Swipe, OnScreen);
        Assert.False(FirstMatchHints.Seen(Hint.Pick));

        me.ResetSwipe();
        w.GiveTurn(w.Players.opponentPlayerView);
        w.GiveTurn(me);
        w.Frames(2);
        Assert.Equal(Hint.Pick, OnScreen);
    }

    /// <summary>
    /// The wording of each case selects its setup through the Contains checks below, so rewording a
    /// case can change what it tests. "a first match" matches none of them and runs on untouched
    /// preferences.
    /// </summary>
    [Theory]
    [InlineData("a first match", true)]
    [InlineData("a second match", false)]
    [InlineData("a first match here, with matches on record", false)]
    [InlineData("a match after HOW TO PLAY asked for the hints again", true)]
    public void Hints_come_on_a_first_match_only_unless_asked_for_again(string match, bool taught)
    {
        using var w = new MatchWorld();
        if (match.Contains("second", StringComparison.Ordinal))
        {
            w.StartMatch();
            GameManager.Instance!.DoLeave();
            w.Seconds(1);
        }
        if (match.Contains("on record", StringComparison.Ordinal) || match.Contains("HOW TO PLAY", StringComparison.Ordinal))
        {
            // Puts a match on record and ends the hints' first match without playing one. Alone
            // this must silence the hints; the HOW TO PLAY case then asks for them again.
            MatchRecord.Record(true);
            FirstMatchHints.MatchEnded();
        }
        if (match.Contains("HOW TO PLAY", StringComparison.Ordinal))
        {
            OpenHowToPlay(w).ReplayHints();
            // The scene is loaded again after the request, so the hints have to come back from
            // stored state.
            w.Host.LoadSceneNow(0);
            w.Frames(3);
        }

        w.SetUpFigures();
        w.GiveTurn(w.Players.selfPlayerView);
        w.Frames(2);
        Assert.Equal(taught ? Hint.Pick : null, OnScreen);
    }

    [Fact]
    public void A_hint_flag_that_reads_back_wrong_counts_as_unset_and_says_so()
    {
        var log = new List<string>();
        using var w = new MatchWorld();
        // The sink is added once the world exists, so the count below starts from the damaged
        // entries.
        DevLog.AddSink(log.Add);
        // One entry holds a number that is no flag, the other text where a flag belongs. Both read
        // as unset, so the hints are armed and Pick is unseen, with one log line for each entry.
        Prefs.SetInt(Platform.StoredKeys.HintsFirstMatchDone, 7);
        Prefs.SetString(Platform.StoredKeys.HintSeenPrefix + "Pick", "yes");
        Assert.True(FirstMatchHints.Armed);
        Assert.False(FirstMatchHints.Seen(Hint.Pick));
        Assert.Equal(2, log.Count(l => l.Contains("is not a flag; it counts as unset", StringComparison.Ordinal)));
        DevLog.ClearSinks();
    }

    [Fact]
    public void How_to_play_lists_every_hint_and_goes_back_to_the_rules()
    {
        using var w = new MatchWorld();
        var info = OpenHowToPlay(w);
        Assert.True(info.rules!.ActiveInHierarchy);
        Assert.False(info.hints!.ActiveSelf);

        // The same button switches both ways: the first click shows the hints in place of the
        // rules, the second brings the rules back.
        info.GameObject.Find("Card/Hints")!.GetRequired<Button>().Click();
        w.Frames(2);
        var list = info.hints.GetRequired<Text>().text;
        Assert.All(FirstMatchHints.All, h => Assert.Contains(FirstMatchHints.Text(h), list));
        Assert.False(info.rules.ActiveSelf);
        Assert.True(info.replayButton!.ActiveInHierarchy);
        Assert.Equal(UIGameInfo.ReplaySet, info.replayLabel!.text);   // no match played yet: the hints are still to come

        info.GameObject.Find("Card/Hints")!.GetRequired<Button>().Click();
        w.Frames(2);
        Assert.True(info.rules.ActiveInHierarchy);
        Assert.False(info.replayButton.ActiveSelf);
    }

    /// <summary>
    /// Goes the player's way: opens the settings, waits a second for them, then clicks HowToPlay.
    /// The objects are found by their path of names under the menu page, so renaming one in the
    /// scene breaks this helper.
    /// </summary>
    static UIGameInfo OpenHowToPlay(MatchWorld w)
    {
        w.Frames(2);
        var menu = UI.Instance!.currentActivePage!;
        UIMenu.Instance!.ToggleSettingsButton();
        w.Seconds(1f);
        menu.Find("Home/SettingsMore/Content/HowToPlay")!.GetRequired<Button>().Click();
        w.Frames(2);
        return menu.Find("GameInfo")!.GetRequired<UIGameInfo>();
    }
}
