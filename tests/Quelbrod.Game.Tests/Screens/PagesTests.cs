/*
 * Checks the screens as a player meets them: starting a match, the game-over page, the turn ring
 * and the wording of buttons. The page tests build a ScreensWorld, step it in frames of 1/60 s and
 * read the active page. Much of the state they set is static (GlobalData, MultiplayerController),
 * and the world's constructor resets statics, so a test sets its flags after building the world.
 * Disposing a ScreensWorld asserts that the host logged no errors, so an error during a test fails
 * it at the end. The label test uses a MatchWorld and instantiates the page templates itself.
 */
using Quelbrod.Engine;
using Quelbrod.Engine.UI;
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;
using Quelbrod.Game.Store;
using Quelbrod.Game.Tests.Match;

namespace Quelbrod.Game.Tests.Screens;

public class PagesTests
{
    public enum Blocker { None, InMatch, MatchOver, StorePage }

    /// <summary>
    /// One case may start a match and three must refuse it. InMatch and MatchOver are refused
    /// through a flag, while StorePage leaves both flags false and is refused because of the page
    /// on show.
    /// </summary>
    [Theory]
    [InlineData(Blocker.None, true)]
    [InlineData(Blocker.InMatch, false)]
    [InlineData(Blocker.MatchOver, false)]
    [InlineData(Blocker.StorePage, false)]
    public void Play_starts_a_match_only_from_the_menu(Blocker blocker, bool starts)
    {
        using var w = new ScreensWorld();
        if (blocker == Blocker.StorePage)
        {
            w.UI.Show(w.Store, true, true);
            // 0.6 s is 36 frames, which lets the page change finish before the flags are set and
            // Play is pressed.
            w.Seconds(0.6f);
        }
        GlobalData.isInGamePlay = blocker == Blocker.InMatch;
        GlobalData.isGameOver = blocker == Blocker.MatchOver;
        // Taken after the store page has opened, so in that case it is the store page that must
        // still be there afterwards.
        var before = w.Page;

        new GameObject("Buttons").AddComponent<UIButton>().Play();
        w.Seconds(0.6f);

        Assert.Equal(starts, w.Page.Name == w.UI.gamePlayTemplate!.Name);
        if (!starts) Assert.Same(before, w.Page);
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 3)]
    public void Game_over_pays_a_win_once_and_raises_the_best_score_by_one(bool selfWin, int best)
    {
        PlayerController? pc = null;
        // The callback runs inside the scene build, after the GameManager and before the screens
        // are made, so the controllers exist by the time the pages are built.
        using var w = new ScreensWorld(_ =>
        {
            var controllers = new GameObject("Controllers").AddComponent<Controllers>();
            pc = new GameObject("PlayerController").AddComponent<PlayerController>();
            controllers.playerController = pc;
        });
        Prefs.SetInt(CONSTANT.BEST_SCORE_KEY, best);
        Prefs.SetInt("VIRTUAL_CURRENCY", 40);
        pc!.selfWin = selfWin;
        MultiplayerController.IsBotMultiplayer = true;

        GameManager.Instance!.DoGameOver(false);
        w.Seconds(1f);

        var page = w.Page.GetRequired<UIGameOver>();
        Assert.Equal(selfWin, page.winner1!.ActiveSelf);
        Assert.Equal(!selfWin, page.winner2!.ActiveSelf);
        // A win adds 100 to the 40 already there, giving 140; a second payment would show as 240.
        // A loss leaves 40.
        Assert.Equal(selfWin ? 140 : 40, StoreManager.GetBalance("VIRTUAL_CURRENCY"));
        Assert.Equal(selfWin ? best + 1 : best, ScoreManager.GetBestScore());
        Assert.Equal("BEST " + (selfWin ? best + 1 : best), w.Page.GetComponentInChildren<UIGameOverScore>()!.bestScoreText!.text);
        Assert.Equal(selfWin, PopUp.IsOpen());
        if (selfWin) Assert.Equal("Got 100 Coins!", PopUp.Instance!.details.text);
        Assert.False(MultiplayerController.IsBotMultiplayer);
    }

    [Theory]
    [InlineData(false, true)]    // offline: the ring counts down and ends the turn
    [InlineData(true, false)]    // online guest: the ring waits for the host
    public void Turn_ring_runs_out_only_where_the_match_is_decided(bool online, bool ends)
    {
        using var w = new ScreensWorld();
        MultiplayerController.IsMultiplayer = online;
        var card = new GameObject("Card");
        var profile = card.AddComponent<UIProfile>();
        profile.nameText = new GameObject("Name", card).AddComponent<Engine.UI.Text>();
        profile.profilePic = new GameObject("Pic", card).AddComponent<Engine.UI.RawImage>();
        profile.timer = new GameObject("Ring", card).AddComponent<Engine.UI.Image>();
        w.Frame();

        profile.StartTimer(1f);
        w.Seconds(0.5f);
        // Offline, 30 frames use up half of the 1 s turn, so the fill is 0.5. Online it stays full
        // at 1. One decimal of precision absorbs the drift of a single frame.
        Assert.Equal(online ? 1f : 0.5f, profile.timer.fillAmount, 1);
        profile.StopTimer();
        w.Seconds(1f);
        Assert.True(profile.dt > 0 || online);   // a stop keeps the elapsed part

        profile.StartTimer(1f);
        // A new start drops the part kept by the stop, so the next 1.1 s must outlast the whole 1
        // s turn by itself.
        Assert.Equal(0, profile.dt);
        w.Seconds(1.1f);
        Assert.Equal(!ends, profile.isToStartTimer);
    }
}

public class ButtonLabelTests
{
    /// <summary>Every page built once, with the overlays and the purchase sheet: a button says its word in capitals
    /// like the rest (the challenge bar's words are checked where a push brings them).</summary>
    [Fact]
    public void Every_button_label_is_in_capitals()
    {
        using var w = new MatchWorld();
        var ui = UI.Instance!;
        var pages = new[] { ui.menuTemplate, ui.storeTemplate, ui.gamePlayTemplate, ui.gameOverTemplate, ui.freeGiftTemplate, ui.characterGiftTemplate };
        // OfType also drops templates that are null, so a page that is not set is passed over.
        var built = pages.OfType<Template>().Select(t => t.Instantiate()).ToList();
        w.Frames(2);

        // Inactive labels are searched too, since many are hidden until their page needs them.
        // Digits and signs are unchanged by upper-casing, so "70%" passes.
        var mixed = w.Host.Objects.Where(o => !o.IsDestroyed && o.GetComponent<Button>() != null)
            // A button's word sits in its label; a card's name or a cell's caption beside it is no word of the button.
            .SelectMany(b => b.GetComponentsInChildren<Text>(includeInactive: true).Where(t => t.Name is "Label" or "Text").Select(t => (b.Name, t.text)))
            .Where(l => l.text != l.text.ToUpperInvariant())
            .Select(l => $"{l.Name}: \"{l.text}\"").Distinct().ToList();
        // The message lists the offending labels together, so one run shows them all.
        Assert.True(mixed.Count == 0, string.Join("\n", mixed));
        foreach (var page in built) Engine.Object.Destroy(page);
    }
}
