/*
 * Builds a whole match world per test case, drives the real screens through their states and
 * checks the rectangles they end up with. A test gets its world from World, moves the interface on
 * with calls such as Seconds and Frames, then hands a root object and the names it expects to
 * Check, which gathers the showing buttons and texts and compares them in canvas units. Tests with
 * a board also call BoardClear, which projects board corners and dice through the camera and
 * compares them with the panels in screen pixels. Screens are reached through static instances, so
 * World must come before any use of them. Problems are gathered into a list and asserted once, so
 * one failing run shows them together.
 */
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Engine.Rendering;
using Quelbrod.Engine.UI;
using Quelbrod.Game.Ads;
using Quelbrod.Game.CrossPromo;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Social;
using Quelbrod.Game.Tests.Social;
using Quelbrod.Game.Sound;
using Quelbrod.Game.Tests.Match;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Tests.Screens;

/// <summary>
/// Every screen laid out at phone, tall, small and wide window sizes, read back from the UI's own rectangles:
/// no button or text may cover another or run out of the window, every text must fit its box, and in a match
/// the board and the dice in the hand must show clear of the panels.
/// </summary>
public class LayoutTests
{
    /// <summary>
    /// Each pair is a width and height in pixels and becomes one run of a theory. The tests that
    /// also take LargeText have an optional third parameter, so these pairs run them with normal
    /// text.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1200, 700 }, { 400, 1000 }, { 360, 640 }, { 1920, 1080 }, { 2560, 1080 }, { 1000, 1000 }, { 1280, 800 }, { 800, 1280 }, { 360, 1200 }, { 1280, 1024 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    [MemberData(nameof(LargeText))]
    public void Menu_settings_and_how_to_play_lay_out(int width, int height, bool largeText = false)
    {
        // World has to run before the next line, which reads the active page from the interface it
        // sets up. The using declaration disposes of it when the test ends.
        using var w = World(width, height, largeText: largeText);
        var menu = UI.Instance!.currentActivePage!;
        Check(menu, "menu", "PlayOffline", "PlayOnline", "Settings", "Title", "Subtitle", "PlayerCard", "Coins");

        UIMenu.Instance!.ToggleSettingsButton();
        // The panel needs time to arrive: Collect leaves out whatever does not overlap the window,
        // so a check made too early would report the settings buttons as not on screen.
        w.Seconds(1f);
        Check(menu, "settings", "Sound", "HowToPlay", "SettingsBack");

        // The sound button says the setting in words, not by its icon alone.
        var sound = menu.Find("Home/SettingsMore/Content/Sound")!;
        var label = sound.Find("Face/Label")!.GetRequired<Text>();
        // The setting is read first and both labels are worked out from it, so the test holds
        // whether sound starts on or off.
        bool wasOn = SoundManager.isSound;
        Assert.Equal(wasOn ? "SOUND: ON" : "SOUND: OFF", label.text);
        sound.GetRequired<Button>().Click();
        w.Frames(2);
        Assert.Equal(wasOn ? "SOUND: OFF" : "SOUND: ON", label.text);
        Check(menu, "sound toggled", "Sound");

        menu.Find("Home/SettingsMore/Content/HowToPlay")!.GetRequired<Button>().Click();
        w.Frames(2);
        // Only the GameInfo subtree is collected, so the menu's own buttons are not compared with
        // the card that opens over them.
        Check(menu.Find("GameInfo")!, "how to play", "Rules", "GotIt");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    [MemberData(nameof(LargeText))]
    public void The_hints_the_gift_corner_and_the_gift_streak_lay_out(int width, int height, bool largeText = false)
    {
        using var w = World(width, height, largeText: largeText);
        var menu = UI.Instance!.currentActivePage!;
        UIMenu.Instance!.ToggleSettingsButton();
        w.Seconds(1f);
        menu.Find("Home/SettingsMore/Content/HowToPlay")!.GetRequired<Button>().Click();
        w.Frames(2);
        var info = menu.Find("GameInfo")!;
        info.Find("Card/Hints")!.GetRequired<Button>().Click();
        w.Frames(2);
        Check(info, "how to play, hints", "HintList", "ReplayHints", "Hints", "GotIt");
        info.GetRequired<UIGameInfo>().Hide();

        // A gift taken today, on the third day running: the corner counts down and names the streak.
        Prefs.SetInt(Game.Store.IncentiveService.FIRST_TIME_OFFER, 1);
        // These stored values must be in place before the scene is loaded again below, since the
        // reloaded menu is what has to show the countdown and the streak. The streak's last day is
        // written as today in the same yyyy-MM-dd form that is used further down.
        Game.Store.Timestamps.SaveCurrentTime(Game.Store.IncentiveService.DAILY_OFFER_TIME);
        Prefs.SetInt(Platform.StoredKeys.GiftStreakDays, 3);
        Prefs.SetString(Platform.StoredKeys.GiftStreakLastDay, Game.Store.Timestamps.Now.ToString("yyyy-MM-dd"));
        w.Host.LoadSceneNow(0);
        w.Seconds(1f);
        // The page is fetched again because the scene was loaded anew; the earlier reference
        // belongs to the menu from before the load.
        menu = UI.Instance!.currentActivePage!;
        Check(menu, "gift countdown", "NextGiftCountdown", "GiftStreak", "PlayerCard", "Coins", "PlayOffline");

        // With three days stored and the last one now yesterday, opening the box is the next day
        // of a running streak, so the opened gift must show a Streak line as well as its value.
        Prefs.SetString(Platform.StoredKeys.GiftStreakLastDay, Game.Store.Timestamps.Now.AddDays(-1).ToString("yyyy-MM-dd"));
        menu.GetRequired<UIButton>().OpenFreeGiftPanel();
        w.Seconds(1f);
        Game.Store.UIFreeGift.Instance!.OpenGiftBox();
        w.Seconds(1.5f);
        Check(Game.Store.UIFreeGift.Instance.GameObject, "gift open, streak", "GiftValue", "Streak", "Back", "NextGift");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    [MemberData(nameof(LargeText))]
    public void A_first_match_hint_keeps_clear_of_the_bar_and_the_panel(int width, int height, bool largeText = false)
    {
        using var w = World(width, height, largeText: largeText);
        w.SetUpFigures();
        var page = UIGamePlay.Instance!;
        w.GiveTurn(w.Players.selfPlayerView);
        w.Seconds(0.6f);
        var hud = page.GameObject.Find("Hud")!;
        // The strip is asserted directly because the name "Hints" in the next check can be
        // satisfied by the parent object alone, even with the strip inside it hidden.
        Assert.True(hud.Find("Hints/Strip")!.ActiveInHierarchy);
        Check(hud, "pick hint", "Hints", "SingleDie", "DoubleDice", "BombDie", "PlayerProfile1", "PlayerProfile2", "Back");
        page.ChoosePower(0);
        w.Seconds(0.6f);
        Check(hud, "swipe hint", "Hints", "BackToPowers", "SwipeHint");
        BoardClear(w, hud, "swipe hint", hand: true);
        FiguresClearOfHint(w, hud, "swipe hint");

        // Near the goal the figure stands at the far end, where the strip would be: the strip makes way.
        w.Players.selfPlayerView.ResetSwipe();
        page.BackToPowerPanel();
        // The figure is put three steps short of the goal, after the throw has been taken back, so
        // that the finish hint is the one due.
        w.Place(w.Players.selfPlayerView, w.Players.totalSteps - 3);
        w.Seconds(0.6f);
        // This pins down which hint is up before its layout is judged; without it the checks below
        // could pass on a different hint.
        Assert.Equal(FirstMatchHints.Hint.Finish, hud.Find("Hints")!.GetRequired<UIHints>().shown);
        Check(hud, "finish hint", "Hints");
        FiguresClearOfHint(w, hud, "finish hint");
    }

    /// <summary>
    /// Tests three points on each figure, at heights 0, 0.6 and 1.2 above its position, against the
    /// hint strip. The points are projected by the camera and so are in pixels, which is why the
    /// strip is scaled from canvas units first.
    /// </summary>
    static void FiguresClearOfHint(MatchWorld w, GameObject hud, string state)
    {
        var cam = CameraController.cam!;
        var strip = Scaled(hud.Find("Hints/Strip")!.GetRequired<RectTransform>().WorldRect, hud.GetComponentInParent<Canvas>()!.ScaleFactor);
        foreach (var v in new[] { w.Players.selfPlayerView, w.Players.opponentPlayerView })
            foreach (var lift in new[] { 0f, 0.6f, 1.2f })
            {
                var s = cam.WorldToScreenPoint(v.characterTransform.Position + new Vector3(0, lift, 0));
                Assert.False(strip.Contains(new Vector2(s.X, s.Y)), $"{state} at {w.Host.ScreenSize}: the hint {Show(strip)} covers the figure of side {v.side} at {s}");
            }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    [MemberData(nameof(LargeText))]
    public void Enter_name_and_the_search_card_lay_out(int width, int height, bool largeText = false)
    {
        using var w = World(width, height, largeText: largeText);
        ProfileManager.ShowEnterName(_ => { });
        w.Seconds(0.5f);
        Check(ProfileManager.Instance!.enterNameSection, "enter name", "SaveName", "CloseName", "Title", "NameInput");
        ProfileManager.Instance.CloseEnterNameSection();

        MultiplayerManager.Instance!.OpenLoadingMenu();
        w.Seconds(0.5f);
        var card = MultiplayerManager.Instance.searchingPanel!;
        Check(card, "search", "SearchingText", "SelfName");
        var profile = ProfileManager.GetProfileInfo();
        // A long name stands in the opponent's place so that the text check has to fit it into its
        // box. The wait afterwards lets the card reach its found state before it is read.
        MultiplayerManager.Instance.searchingOpponent!.SetInfo(profile.profilePicTexture, "Somebody With A Long Name");
        w.Seconds(1.2f);
        Check(card, "search, found", "SearchingText", "SelfName", "OpponentName");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    [MemberData(nameof(LargeText))]
    public void A_match_keeps_the_board_and_the_hand_clear_of_the_panels(int width, int height, bool largeText = false)
    {
        using var w = World(width, height, largeText: largeText);
        // The figures must be set up before the hand is looked at: BoardClear reads the self
        // player's power holder for the dice.
        w.SetUpFigures();
        var page = UIGamePlay.Instance!;
        w.Seconds(1f);

        page.anim!.SetTrigger("ShowPowerPanel");
        w.Seconds(0.6f);
        var hud = page.GameObject.Find("Hud")!;
        Check(hud, "power panel", "SingleDie", "DoubleDice", "BombDie", "PlayerProfile1", "PlayerProfile2", "Back", "Pause");
        // No dice are in the hand until a power is chosen, and BoardClear fails on an empty hand
        // when asked to look at it, so hand is false here.
        BoardClear(w, hud, "power panel", hand: false);

        // A spent power: its message shows over the panel and must fit its strip.
        w.Players.selfPlayerView.remaingingBombPower = 0;
        page.ChoosePower(2);
        w.Frames(2);
        Check(hud, "spent power", "MessageView", "SingleDie");
        BoardClear(w, hud, "spent power", hand: false);

        page.ChoosePower(0);
        w.Seconds(0.6f);
        Check(hud, "throw hint", "BackToPowers", "SwipeHint");
        BoardClear(w, hud, "throw hint", hand: true);

        // A quick choice leaves the turn's message up while the dice come into the hand; it must not hide them.
        foreach (var power in new[] { 0, 1 })
        {
            // The turn is set without waiting for play to reach it, and the timers are stopped
            // straight after so that the turn cannot run out during the waits below.
            w.Players.SetTurn(w.Players.selfPlayerView.side, false);
            w.Players.StopAllTimer();
            // The power is chosen only 0.4 seconds into the turn, while the turn's message is
            // still showing; a longer wait here would lose the overlap of message and dice that
            // this loop is about.
            w.Seconds(0.4f);
            page.ChoosePower(power);
            w.Seconds(0.6f);
            Check(hud, $"throw hint under the turn's message, power {power}", "BackToPowers", "SwipeHint", "MessageView");
            BoardClear(w, hud, $"throw hint under the turn's message, power {power}", hand: true);
        }

        // Dice left in the hand (a turn that ran out, or the opponent's first turn) stay clear of the turn's message and
        // of the indicator a swipe brings up; the indicator shares the message's place and waits for it to go. The
        // banner is up on the opponent's turns, and both keep above it.
        var banner = ShowBanner();
        page.messageView!.Show("Opponent's Turn");
        page.anim.SetTrigger("HideBackButton");
        w.Seconds(0.4f);
        // The indicator is switched on while the message is still up. The two text assertions
        // below then demand that the message shows and the indicator's words do not, so being
        // switched on is not enough for it to appear.
        page.opponentIsPlaying!.GameObject.SetActive(true);
        w.Seconds(0.4f);
        Check([hud, banner], "opponent's turn", "MessageView", "Banner");
        Assert.Contains("Opponent's Turn", Texts(hud));
        Assert.DoesNotContain("OPPONENT IS PLAYING...", Texts(hud));
        BoardClear(w, hud, "opponent's turn", hand: true);

        // Hiding the message frees the shared place, and within two frames the indicator's words
        // must show there.
        page.messageView.Hide();
        w.Frames(2);
        Check([hud, banner], "opponent is playing", "OpponentIsPlaying", "Banner");
        Assert.Contains("OPPONENT IS PLAYING...", Texts(hud));
        BoardClear(w, hud, "opponent is playing", hand: true);
    }

    /// <summary>The player's large text, in the three shapes a window most often has.</summary>
    public static TheoryData<int, int, bool> LargeText => new() { { 540, 960, true }, { 1200, 700, true }, { 400, 1000, true } };

    /// <summary>
    /// Five of the pairs in Sizes, for the test that compares each hand with the whole board.
    /// </summary>
    public static TheoryData<int, int> HandSizes => new() { { 540, 960 }, { 1200, 700 }, { 400, 1000 }, { 360, 640 }, { 1920, 1080 } };

    [Theory]
    [MemberData(nameof(HandSizes))]
    public void Dice_resting_in_either_hand_cover_no_square(int width, int height)
    {
        using var w = World(width, height);
        w.SetUpFigures();
        w.Seconds(1f);
        var cam = CameraController.cam!;
        // Each square's outline on screen, as a box round its projected corners (the squares are one unit wide).
        var squares = new List<Rect>();
        // Nine columns by fifteen rows give 135 squares centred on whole units, so the board's
        // squares reach from -4.5 to 4.5 across and from -7.5 to 7.5 along.
        for (int col = -4; col <= 4; col++)
            for (int row = -7; row <= 7; row++)
            {
                // A square seen at an angle projects to a slanted shape. The box round its four
                // projected corners is at least as large as that shape, so the comparison with the
                // dice errs on the strict side.
                var ends = new[] { (-0.5f, -0.5f), (-0.5f, 0.5f), (0.5f, -0.5f), (0.5f, 0.5f) }
                    .Select(c => cam.WorldToScreenPoint(new Vector3(col + c.Item1, 0, row + c.Item2))).ToList();
                float x0 = ends.Min(e => e.X), y0 = ends.Min(e => e.Y);
                squares.Add(new Rect(x0, y0, ends.Max(e => e.X) - x0, ends.Max(e => e.Y) - y0));
            }
        var problems = new List<string>();
        foreach (var power in new[] { 0, 1, 2 })
            foreach (var view in new[] { w.Players.selfPlayerView, w.Players.opponentPlayerView })
            {
                // Each power is chosen for both sides in turn, and the wait lets the dice come to
                // rest in the hand before they are measured.
                view.ChoosePower(power, false);
                w.Seconds(0.8f);
                var dice = HandDice(cam, view.powerHolderTransform).ToList();
                // Without this an empty hand would pass, since there would be nothing to compare
                // with the squares.
                Assert.NotEmpty(dice);
                // FindIndex gives -1 when no square is overlapped, and the pattern keeps the index
                // only from zero up. Each die therefore reports at most the first square it
                // covers, and an overlap of up to one pixel is let through.
                foreach (var (die, r) in dice)
                    if (squares.FindIndex(q => Overlap(q, r) > 1) is var i and >= 0)
                        problems.Add($"side {view.side}'s {die} {Show(r)} lies over the square at {Show(squares[i])}");
            }
        Assert.True(problems.Count == 0, $"at {width} x {height}:\n" + string.Join("\n", problems));
    }

    [Theory]
    [InlineData(1280, 1024)]
    [InlineData(1024, 768)]
    public void A_window_near_square_keeps_the_column_narrow_and_the_board_on_screen(int width, int height)
    {
        using var w = World(width, height);
        w.SetUpFigures();
        w.Seconds(1f);
        var cam = CameraController.cam!;
        // The squares' extent across the screen, from the near row's outer corners.
        float left = float.MaxValue, right = float.MinValue;
        // These are the outer edges of the squares: half of nine columns and half of fifteen rows.
        // All four corners are projected and the extremes kept, so the result does not depend on
        // which row is nearer the camera.
        foreach (var col in new[] { -4.5f, 4.5f })
            foreach (var row in new[] { -7.5f, 7.5f })
            {
                var p = cam.WorldToScreenPoint(new Vector3(col, 0, row));
                (left, right) = (MathF.Min(left, p.X), MathF.Max(right, p.X));
            }
        Assert.True(left >= 0 && right <= width, $"at {width} x {height} the board runs off the screen: {left:0} to {right:0}");
        // The board must not be kept on screen merely by shrinking it. At 1280 pixels wide it has
        // to span at least 576 of them.
        Assert.True((right - left) / width >= 0.45f, $"at {width} x {height} the board spans only {(right - left) / width:P0} of the width");
        // The column of cards and dice buttons beside the board: at 5:4 it once took almost half the window.
        var hud = UIGamePlay.Instance!.GameObject.Find("Hud")!.GetComponent<RectTransform>()!;
        // Both widths are in canvas units, so the canvas scale cancels out and the share can be
        // compared directly with the limit.
        Assert.True(hud.WorldRect.width / hud.Canvas!.Size.X <= 0.38f, $"at {width} x {height} the column takes {hud.WorldRect.width / hud.Canvas.Size.X:P0} of the width");
    }

    [Fact]
    public void A_window_resized_mid_turn_keeps_the_message_off_the_dice()
    {
        using var w = World(540, 960);
        w.SetUpFigures();
        var page = UIGamePlay.Instance!;
        w.Seconds(1f);
        w.Players.SetTurn(w.Players.selfPlayerView.side, false);
        w.Players.StopAllTimer();
        // The dice are put in the hand before the window changes, so each new size has to
        // rearrange a turn already under way instead of laying out a fresh one.
        page.ChoosePower(1);
        w.Seconds(0.4f);
        var hud = page.GameObject.Find("Hud")!;
        // Wide, then tall, then back to the starting size, all in the same world, so a layout that
        // fails to return after a change is caught as well.
        foreach (var (width, height) in new[] { (1200, 700), (400, 1000), (540, 960) })
        {
            w.Host.ScreenSize = new Vector2(width, height);
            // The new size needs frames to reach the layout. The message is then shown anew for
            // each size, so that it is up when the check requires it.
            w.Frames(3);
            page.messageView!.Show("Your Turn");
            w.Frames(2);
            Check(hud, $"resized to {width} x {height}", "BackToPowers", "SwipeHint", "MessageView");
            BoardClear(w, hud, $"resized to {width} x {height}", hand: true);
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    [MemberData(nameof(LargeText))]
    public void Game_over_lays_out_won_and_lost_with_the_pop_up(int width, int height, bool largeText = false)
    {
        // Each outcome gets a world of its own, disposed of at the end of the pass, so nothing
        // from the won page is left over when the lost one is checked.
        foreach (var won in new[] { true, false })
        {
            using var w = World(width, height, largeText: largeText);
            w.SetUpFigures();
            GameManager.Instance!.DoGameOver(won);
            w.Seconds(1.5f);
            var page = UI.Instance!.currentActivePage!;
            var over = page.GetRequired<UIGameOver>();
            // Confirms that the page took the outcome, since the plate measured below is chosen by
            // the same flag.
            Assert.Equal(won, over.winner1!.ActiveSelf);
            // Every offer at once, the most the row ever holds, and the banner up along the bottom.
            foreach (var box in new[] { over.freeGift, over.unlockItem, over.watchAd, over.fbLike }) box!.SetActive(true);
            var banner = ShowBanner();
            w.Frames(1);
            // The promotion panel lies over the page on a canvas of its own, and must cover none of it.
            var promo = CrossPromotion.Instance!;
            promo.thumbnailGameName.text = "Dice Tower";
            // The panel's parts are switched on by hand, with no promotion loaded. FitToRoom comes
            // after that, and after the offers and the banner are showing, so the panel is fitted
            // to the fullest state of the page.
            promo.thumbnailCanvasObj.SetActive(true);
            promo.thumbnailBG.SetActive(true);
            promo.thumbnail.Enabled = true;
            promo.FitToRoom();
            // The panel's card keeps off the result plate too, not only off the plate's words.
            var tile = promo.thumbnailBG.GetRequired<RectTransform>().WorldRect;
            var plate = (won ? over.winner1 : over.winner2)!.GetRequired<RectTransform>().WorldRect;
            Assert.True(Overlap(tile, plate) <= 4, $"the promotion {Show(tile)} lies over the result plate {Show(plate)} at {width}x{height}");
            // The pop-up over the page is checked on its own: it is meant to cover the page.
            Check([page, promo.thumbnailCanvasObj, banner], won ? "won" : "lost", "Home", "Replay", "Store", "Share", "Leaderboard", "Score", "Best",
                won ? "Winner1" : "Winner2", "PlayerProfile1", "PlayerProfile2", "FreeGift", "UnlockItem", "WatchAd", "FbLike", "ThumbnailRawImage", "ThumbnailBG", "Text", "Banner");
            // The promotion is closed before the pop-ups are looked at. The win pop-up is checked
            // only after a win, while the exit question and the snack bar are checked for both
            // outcomes.
            CrossPromotion.CloseThumbnail();
            if (won) Check(PopUp.Instance!.popUpBox, "win pop-up", "Submit", "Details");

            // Opened over whatever pop-up is there already, with both answers given, so that
            // Submit and Cancel have to fit side by side with the question.
            PopUp.Open("", "ARE YOU SURE YOU WANT TO EXIT?", "YES", "NO", false, null, null);
            w.Seconds(0.6f);
            Check(PopUp.Instance!.popUpBox, "exit question", "Submit", "Cancel", "Details");

            SnackBarService.Show("Somebody challenges you to a race on the board!", "Play Now", profileTexture(), null, null);
            w.Seconds(0.6f);
            Check(SnackBarService.Instance!.imageView!.GameObject, "snack bar", "Submit", "Close", "Message");
        }

        static Texture profileTexture() => ProfileManager.GetProfileInfo().profilePicTexture!;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Pass_and_play_setup_the_pause_and_the_named_winner_lay_out(int width, int height)
    {
        using var w = World(width, height);
        var menu = UI.Instance!.currentActivePage!;
        Check(menu, "menu", "PassAndPlay", "PlayOffline", "PlayOnline");
        var setup = UIPassAndPlay.Instance!;
        setup.Open();
        // The two names differ only in the case of their first letter. StartMatch is expected to
        // turn them down and stay on the setup panel, which is why the check requires Problem
        // among the visible parts.
        setup.name1.text = "Somebody Longer";
        setup.name2.text = "somebody longer";
        setup.StartMatch();
        w.Frames(2);
        Check(setup.panel, "pass and play setup", "PassStart", "PassBack", "Name1", "Name2", "Figure1", "Figure2", "Figure1Next", "Figure2Prev", "Problem");

        // With a different second name the same call has to start the match, and a turn other than
        // 0 is the sign that it did. The wait gives up after 5 seconds and fails with its own
        // message.
        setup.name2.text = "Another Long Name";
        setup.StartMatch();
        Assert.True(w.Until(() => w.Players.currentTurn != 0, 5), "the match never started");
        w.Seconds(1);
        var page = UIGamePlay.Instance!;
        page.Pause();
        w.Frames(2);
        Check(page.pausePanel!, "paused", "Resume", "PausedHome", "Heading");
        page.Resume();

        w.Players.Win(false);
        // Waits for both the game-over object to be alive and its page to be the active one,
        // because the check below reads the active page and would otherwise look at the match.
        Assert.True(w.Until(() => UIGameOver.Instance.IsAlive() && UI.Instance.currentActivePage!.Name == "GameOver", 5), "no game over");
        w.Seconds(1.5f);
        Check(UI.Instance.currentActivePage!, "pass and play game over", "Home", "Replay", "Winner1", "PlayerProfile1", "PlayerProfile2", "PassResult");
    }

    /// <summary>Puts the banner up as a loaded ad would; the canvas it lies on is returned for checking with the page.</summary>
    static GameObject ShowBanner()
    {
        // The creative is made in memory with a small texture and a callback that does nothing, so
        // no ad has to be loaded. The parent is returned because the banner itself sits one level
        // below the canvas object that Check wants as a root.
        var views = AdService.Instance!.views;
        views.ShowBanner(new AdCreative("c", AdKind.Banner, new Texture("ad", 8, 2), 1, 1, 0, "Try our other game", null), () => { });
        return views.banner.Transform.Parent!.GameObject;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    [MemberData(nameof(LargeText))]
    public void Profile_friends_error_and_sign_in_views_lay_out(int width, int height, bool largeText = false)
    {
        // The scripted network answers the friends request from this text: seven friends, the
        // first with a long name to try the row's width. The test changes the object later to
        // bring up the other states, so it must be the same one that is passed to World.
        var network = new Social.ScriptedSocialNetwork
        {
            IsLoggedIn = true,
            FriendsAnswer = """{"data":[{"name":"Somebody With A Long Name","id":"2"},{"name":"Bo","id":"3"},{"name":"Cy","id":"4"},{"name":"Dee","id":"5"},{"name":"Eve","id":"6"},{"name":"Flo","id":"7"},{"name":"Gus","id":"8"}]}""",
        };
        using var w = World(width, height, new GameServices { Social = network, Backend = new Social.ScriptedBackend() }, largeText);
        var pm = ProfileManager.Instance!;

        ProfileManager.ShowProfile(null);
        pm.profileNameInput.text = "Edited Name";
        w.Seconds(0.5f);
        Check(pm.profileSection, "profile", "FacebookButton", "FriendsButton", "Save", "CloseProfile", "StarInfo", "InputField", "Title");

        ProfileManager.ShowFriends();
        w.Seconds(0.5f);
        Check(pm.friendsSection, "friends", "CloseFriends", "Title", "ChallengeButton");
        // Marks only the first row as sent; the other rows keep their challenge buttons, which the
        // check still finds by name.
        pm.loadedFriendList[0].ChallengeSent(ProfileManager.SENT_COLOR);
        w.Frames(2);
        Check(pm.friendsSection, "friends, one sent", "ChallengeButton");

        // The answer is swapped before the list is loaded again, because the load is what reads
        // it. An empty data array must bring up the text for no friends.
        network.FriendsAnswer = """{"data":[]}""";
        pm.LoadFriends();
        w.Frames(3);
        Check(pm.friendsSection, "no friends", "NoFriendsFound");

        // Signed out, the same call must show the offer to connect, with its reason, in place of
        // the list.
        network.IsLoggedIn = false;
        ProfileManager.ShowFriends();
        w.Seconds(0.5f);
        Check(pm.friendsSection, "friends, signed out", "ConnectButton", "Why");

        pm.ShowError(ProfileManager.CONNECT_FAILED);
        w.Seconds(0.5f);
        Check(pm.errorSection, "error", "Message", "ErrorOk");

        var login = SocialLoginView.Instance!;
        // The prompt's callbacks do nothing, so submitting the form changes only the view itself.
        login.Open(new Platform.SocialLoginPrompt(ProfileManager.READ_PERMISSIONS, (_, _, _) => { }, (_, _) => { }, _ => { }));
        login.userNameInput.text = "a_rather_long_user_name_here";
        login.passwordInput.text = "secret";
        w.Frames(2);
        Check(login.canvas, "sign in", "SignInButton", "CreateAccountButton", "CancelButton", "Permissions", "UserNameInput", "PasswordInput");
        // The form is switched to making an account and submitted twice, the second time with an
        // empty password. The check then requires both the extra name field and a message, the
        // fullest state of this form.
        login.ToggleCreate();
        login.Submit();
        login.passwordInput.text = "";
        login.Submit();
        w.Frames(2);
        Check(login.canvas, "new account", "SignInButton", "CreateAccountButton", "CancelButton", "DisplayNameInput", "Message");
    }


    [Theory]
    [MemberData(nameof(Sizes))]
    [MemberData(nameof(LargeText))]
    public void Leaderboard_and_achievements_lay_out_loaded_and_unreachable(int width, int height, bool largeText = false)
    {
        // Eighty places with the player at 57 put the player well below the top, so the list has
        // both its top rows and a separate group round the player to show.
        var games = new ScriptedGames { Board = ScriptedGames.MakeBoard(80, ownRank: 57), Achievements = ScriptedGames.MakeAchievements(unlocked: 3) };
        using var w = World(width, height, new GameServices { Games = games }, largeText);
        var screens = UIGamesScreens.Instance!;
        // Opened from the game-over page, where the banner runs along the bottom.
        var banner = ShowBanner();
        SocialService.ShowLeaderBoard();
        w.Frames(3);
        Check([screens.leaderboardView, banner], "leaderboard", "Title", "Close", "Back", "OwnRow", "Top1", "Top2");
        // The places round the player close the list.
        var list = screens.listContent;
        // Scrolls to the end: the offset is the content's height less that of the window it moves
        // in. Content 1000 high in a window of 600 moves up by 400, which brings its last row to
        // the bottom edge.
        list.anchoredPosition = new Vector2(0, list.sizeDelta.Y - list.Transform.Parent!.GameObject.GetRequired<RectTransform>().sizeDelta.Y);
        w.Frames(1);
        Check([screens.leaderboardView, banner], "leaderboard, scrolled", "AroundHeading", "Around1", "Around5", "OwnRow");

        // A null board plays the part of an unreachable service. It has to be set before the load
        // is repeated, and the view must then offer Retry along with a status text.
        games.Board = null;
        screens.LoadLeaderboard();
        w.Frames(2);
        Check([screens.leaderboardView, banner], "leaderboard unreachable", "Status", "Retry", "Back");

        screens.Close();
        SocialService.ShowAchievement();
        w.Frames(3);
        Check([screens.achievementsView, banner], "achievements", "Title", "Count", "Achievement1", "Achievement7", "Back");
        games.Achievements = null;
        screens.LoadAchievements();
        w.Frames(2);
        Check([screens.achievementsView, banner], "achievements unreachable", "Status", "Retry", "Back");
    }

    /// <summary>
    /// The fixed seed makes runs repeatable. The size is set after the world exists, and three
    /// frames let the layout follow it; large text is switched on only then, through the live
    /// settings object, and gets a frame of its own to take effect.
    /// </summary>
    static MatchWorld World(int width, int height, GameServices? services = null, bool largeText = false)
    {
        var w = new MatchWorld(seed: 5, services: services);
        w.Host.ScreenSize = new Vector2(width, height);
        w.Frames(3);
        if (largeText)
        {
            DisplaySettings.Instance!.SetLargeText(true);
            w.Frames(1);
        }
        return w;
    }

    // ---- what is checked ----

    sealed record Element(GameObject go, Rect rect, string path);

    /// <summary>The active buttons and non-empty texts under a root, in canvas units, with the named parts required among them.</summary>
    static void Check(GameObject root, string state, params string[] required) => Check([root], state, required);

    /// <summary>Several canvases drawn over one another, checked as one screen (their canvases share the page's scale).</summary>
    static void Check(GameObject[] roots, string state, params string[] required)
    {
        // The first root alone decides the canvas whose size counts as the window, so the list
        // must not be empty and the page belongs first, with overlays such as the banner after it.
        var root = roots[0];
        var canvas = root.GetComponentInParent<Canvas>() ?? root.GetComponent<Canvas>()!;
        var screen = new Rect(0, 0, canvas.Size.X, canvas.Size.Y);
        var buttons = new List<Element>();
        var texts = new List<Element>();
        foreach (var r in roots) Collect(r, screen, buttons, texts, "");
        var problems = new List<string>();
        string at = $"{state} at {EngineHost.Current?.ScreenSize}";

        // A name counts as present if it is a whole step in the path of a collected button or
        // text, so "Save" is not satisfied by "SaveName". Failing that, Visible looks for an
        // object of that name, which covers parts that are neither, such as pictures and bare
        // containers.
        foreach (var name in required)
            if (!buttons.Concat(texts).Any(e => e.path.Split('/').Contains(name)) && !roots.Any(r => Visible(r, name, screen)))
                problems.Add($"{name} is not on screen");

        foreach (var e in buttons.Concat(texts))
            if (!Inside(e.rect, screen)) problems.Add($"{e.path} {Show(e.rect)} leaves the window {Show(screen)}");

        // A button on a card or bar stays inside it (a close button over the card's corner looks broken).
        foreach (var b in buttons)
            if (Card(b.go) is { } card && !Inside(b.rect, card.GetRequired<RectTransform>().WorldRect))
                problems.Add($"{b.path} {Show(b.rect)} sticks out of {card.Name} {Show(card.GetRequired<RectTransform>().WorldRect)}");

        // Buttons and free-standing texts must not cover one another; texts inside a button belong to it.
        var solid = buttons.Concat(texts.Where(t => !InButton(t.go))).ToList();
        // Starting j after i compares each pair once and nothing with itself. More than four units
        // of overlap is a problem unless one of the two contains the other.
        for (int i = 0; i < solid.Count; i++)
            for (int j = i + 1; j < solid.Count; j++)
                if (Overlap(solid[i].rect, solid[j].rect) > 4 && !Related(solid[i].go, solid[j].go))
                    problems.Add($"{solid[i].path} {Show(solid[i].rect)} overlaps {solid[j].path} {Show(solid[j].rect)}");

        foreach (var t in texts)
        {
            var text = t.go.GetRequired<Text>();
            // The size is chosen first and then tested, so text that cannot fit is told apart from
            // text that fits only by shrinking too far. A font size of 40, for instance, may come
            // down to 16 but no lower.
            var (lines, size) = TextLayout.Fit(text, t.rect, Measure);
            if (!TextLayout.Fits(lines, size, t.rect, Measure)) problems.Add($"\"{text.text}\" does not fit {t.path} {Show(t.rect)}");
            else if (size < text.fontSize * 0.4f) problems.Add($"\"{text.text}\" shrinks to {size:0} of {text.fontSize:0} in {t.path}");
            if (InButton(t.go) && t.go.GetComponentInParent<Button>() is { } b && !Inside(t.rect, b.GameObject.GetRequired<RectTransform>().WorldRect))
                problems.Add($"\"{text.text}\" sticks out of its button {t.path}");
        }
        Assert.True(problems.Count == 0, $"{at}:\n" + string.Join("\n", problems));
    }

    /// <summary>A bold font is wider than the engine's rough measure; this errs on the wide side.</summary>
    static float Measure(string s, float size) => s.Length * size * 0.62f;

    /// <summary>
    /// Walks the tree downwards and adds to the two lists. The clip is passed by value, so a mask
    /// narrows it for its own subtree and not for its siblings. The path is built from the root's
    /// name down, which is what the required names are matched against.
    /// </summary>
    static void Collect(GameObject go, Rect clip, List<Element> buttons, List<Element> texts, string path)
    {
        // Testing the object's own flag is enough, because an inactive parent ends the walk before
        // its children are reached.
        if (!go.ActiveSelf) return;
        path = path.Length == 0 ? go.Name : path + "/" + go.Name;
        var rt = go.GetComponent<RectTransform>();
        // An object that holds a canvas is not measured or clipped itself, but its children are
        // still walked.
        if (rt != null && go.GetComponent<Canvas>() == null)
        {
            // The whole rectangle is recorded, not the clipped part, so an element half out of the
            // window is still collected and then reported. Returning on no overlap also drops
            // everything below the object.
            var r = rt.WorldRect;
            // Slid away or cut off by a mask: not on screen, not checked.
            if (Overlap(r, clip) <= 0) return;
            if (go.GetComponent<Mask>() != null) clip = Intersect(clip, r);
            if (go.GetComponent<Button>() is { Enabled: true }) buttons.Add(new Element(go, r, path));
            // Disabled, blank and nearly transparent texts are passed over: they show nothing, so
            // they can cover nothing.
            if (go.GetComponent<Text>() is { Enabled: true } t && t.text.Trim().Length > 0 && t.color.a > 0.05f) texts.Add(new Element(go, r, path));
        }
        foreach (var c in go.Transform.Children) Collect(c.GameObject, clip, buttons, texts, path);
    }

    /// <summary>The texts showing under a root.</summary>
    static List<string> Texts(GameObject root) =>
        Descendants(root).Where(d => d.ActiveInHierarchy).Select(d => d.GetComponent<Text>()).OfType<Text>().Where(t => t.Enabled).Select(t => t.text).ToList();

    /// <summary>
    /// The root itself may bear the name; otherwise the first descendant with it, parents before
    /// children, is the only one judged. It must be active all the way up and lie wholly in the
    /// window, give or take the slack in Inside.
    /// </summary>
    static bool Visible(GameObject root, string name, Rect screen)
    {
        var go = root.Name == name ? root : Descendants(root).FirstOrDefault(d => d.Name == name);
        return go != null && go.ActiveInHierarchy && go.GetComponent<RectTransform>() is { } rt && Inside(rt.WorldRect, screen);
    }

    /// <summary>
    /// Leaves out the object itself and includes inactive ones, so callers that want only what is
    /// showing filter for it. Each parent comes before its own children.
    /// </summary>
    static IEnumerable<GameObject> Descendants(GameObject go) =>
        go.Transform.Children.SelectMany(c => new[] { c.GameObject }.Concat(Descendants(c.GameObject)));

    /// <summary>The nearest drawn panel under a button, if any.</summary>
    static GameObject? Card(GameObject button)
    {
        // The walk starts at the parent, so the button's own face is never taken for its card.
        // Images with an alpha of 0.3 or less count as tints rather than panels and are stepped
        // over.
        for (var t = button.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Image>() is { Enabled: true } img && img.color.a > 0.3f) return t.GameObject;
        return null;
    }

    /// <summary>
    /// True for a button as well as for anything below one, so a text placed directly on the button
    /// object also belongs to it.
    /// </summary>
    static bool InButton(GameObject go) => go.Transform.Parent?.GameObject.GetComponentInParent<Button>() != null || go.GetComponent<Button>() != null;

    static bool Related(GameObject a, GameObject b) => IsAncestor(a, b) || IsAncestor(b, a);

    static bool IsAncestor(GameObject a, GameObject b)
    {
        // The walk starts above b, so an object is not its own ancestor.
        for (var t = b.Transform.Parent; t != null; t = t.Parent) if (t.GameObject == a) return true;
        return false;
    }

    /// <summary>
    /// Allows one unit on every side for rounding: against an outer span of 0 to 100, an inner one
    /// of -1 to 101 passes and one of -2 to 100 does not.
    /// </summary>
    static bool Inside(Rect inner, Rect outer) =>
        inner.x >= outer.x - 1 && inner.y >= outer.y - 1 && inner.x + inner.width <= outer.x + outer.width + 1 && inner.y + inner.height <= outer.y + outer.height + 1;

    /// <summary>
    /// Gives the depth of the overlap, not its area: the shorter side of the shared rectangle, or 0
    /// when they are apart or only touch. Two 100 by 50 boxes set 90 apart sideways share 10 by 50,
    /// so the result is 10. A long but thin graze therefore stays under the callers' limits.
    /// </summary>
    static float Overlap(Rect a, Rect b)
    {
        float w = MathF.Min(a.x + a.width, b.x + b.width) - MathF.Max(a.x, b.x);
        float h = MathF.Min(a.y + a.height, b.y + b.height) - MathF.Max(a.y, b.y);
        return w > 0 && h > 0 ? MathF.Min(w, h) : 0;
    }

    /// <summary>
    /// Rectangles that do not meet give a width or height of 0 instead of a negative one. Overlap
    /// with such a clip is 0, so Collect then skips whatever lies under the mask.
    /// </summary>
    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.x + a.width, b.x + b.width), y1 = MathF.Min(a.y + a.height, b.y + b.height);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    static string Show(Rect r) => $"({r.x:0},{r.y:0} {r.width:0}x{r.height:0})";

    /// <summary>The board's corners (with a figure's height) and, once dice are in the hand, the dice: on screen and under no panel.</summary>
    static void BoardClear(MatchWorld w, GameObject hud, string state, bool hand)
    {
        var cam = CameraController.cam!;
        var canvas = hud.GetComponentInParent<Canvas>()!;
        // The camera projects to pixels while the panels are laid out in canvas units, so every
        // panel is multiplied by this before the two are compared.
        float scale = canvas.ScaleFactor;
        var screen = w.Host.ScreenSize;
        var covers = new List<(string name, Rect rect)>();
        foreach (var name in new[] { "BarBack", "PowerPanel", "ThrowHint", "MessageView", "OpponentIsPlaying" })
        {
            // First throws if no object has the name, so renaming one of these panels breaks the
            // test instead of quietly leaving the panel out.
            var go = Descendants(hud).First(d => d.Name == name);
            if (!go.ActiveInHierarchy) continue;
            // The hint is a row of two parts with a gap between.
            if (name == "ThrowHint")
            {
                // The parts are taken one by one, since a box round the whole row would also count
                // the gap, where nothing is drawn.
                foreach (var part in new[] { "BackToPowers", "SwipePill" })
                    covers.Add((part, Scaled(go.Find(part)!.GetRequired<RectTransform>().WorldRect, scale)));
                continue;
            }
            covers.Add((name, Scaled(go.GetRequired<RectTransform>().WorldRect, scale)));
        }

        var points = new List<(string what, Vector3 p)>();
        // Two values on each axis make eight points. They lie 0.35 beyond the outer squares' edges
        // at 4.5 and 7.5, at ground level and at a height of 1.2.
        foreach (var x in new[] { -4.85f, 4.85f })
            foreach (var z in new[] { -7.85f, 7.85f })
                foreach (var y in new[] { 0f, 1.2f })
                    points.Add(($"board corner ({x}, {y}, {z})", new Vector3(x, y, z)));

        var problems = new List<string>();
        foreach (var (what, p) in points)
        {
            var s = cam.WorldToScreenPoint(p);
            var at = new Vector2(s.X, s.Y);
            // A depth of zero or less means the point is not in front of the camera, where its x
            // and y could still happen to fall inside the window.
            if (s.Z <= 0 || at.X < 0 || at.Y < 0 || at.X > screen.X || at.Y > screen.Y) problems.Add($"{what} is off screen at {at}");
            foreach (var (name, r) in covers)
                if (r.Contains(at)) problems.Add($"{what} at {at} is under {name}");
        }

        if (hand)
        {
            // The self player's hand is the one examined, whoever's turn it is. An empty hand
            // fails here, so a caller may pass true only once dice have been put there.
            var dice = HandDice(cam, w.Players.selfPlayerView.powerHolderTransform).ToList();
            Assert.NotEmpty(dice);
            foreach (var (die, r) in dice)
            {
                if (!Inside(r, new Rect(0, 0, screen.X, screen.Y))) problems.Add($"{die} {Show(r)} leaves the screen");
                foreach (var (name, c) in covers)
                    if (Overlap(r, c) > 1) problems.Add($"{die} {Show(r)} is under {name} {Show(c)}");
            }
        }
        Assert.True(problems.Count == 0, $"{state} at {screen}:\n" + string.Join("\n", problems));
    }

    /// <summary>The screen rectangle of each die shown in the hand, taken round its ball so that no turn of its spin
    /// pokes out.</summary>
    static IEnumerable<(string name, Rect rect)> HandDice(Camera cam, Transform holder)
    {
        // The holder's descendants include dice that are switched off, so each mesh is tested for
        // being active. Results are produced as they are asked for, from the positions at that
        // moment, which is why callers turn them into a list at once.
        foreach (var mr in Descendants(holder.GameObject).Select(d => d.GetComponent<MeshRenderer>()).OfType<MeshRenderer>())
        {
            if (!mr.GameObject.ActiveInHierarchy) continue;
            var m = mr.Transform.LocalToWorld;
            // The lengths of the matrix's first three rows are the scales along the three axes.
            // The largest is used so that the ball still encloses a die stretched unevenly: with
            // scales 0.5, 0.5 and 0.8, a mesh radius of 1 becomes 0.8.
            float scale = new[] { new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33) }.Max(v => v.Length());
            float radius = mr.Mesh.BoundsRadius * scale;
            var centre = m.Translation;
            // The radius is laid along the camera's own right and up directions, so the four ends
            // below span the ball as seen from the camera, whichever way the die is turned.
            var right = Vector3.Transform(Vector3.UnitX, cam.Transform.Rotation) * radius;
            var up = Vector3.Transform(Vector3.UnitY, cam.Transform.Rotation) * radius;
            var ends = new[] { centre - right, centre + right, centre - up, centre + up }.Select(cam.WorldToScreenPoint).ToList();
            float x0 = ends.Min(e => e.X), x1 = ends.Max(e => e.X), y0 = ends.Min(e => e.Y), y1 = ends.Max(e => e.Y);
            // Named after the mesh's parent, so that object's name is the one that appears in the
            // failure text. The mesh must therefore have a parent.
            yield return (mr.Transform.Parent!.GameObject.Name, new Rect(x0, y0, x1 - x0, y1 - y0));
        }
    }

    /// <summary>
    /// Scales position and size alike about the origin, taking canvas units to pixels: (10,20
    /// 30x40) at a scale of 1.5 becomes (15,30 45x60).
    /// </summary>
    static Rect Scaled(Rect r, float s) => new(r.x * s, r.y * s, r.width * s, r.height * s);
}
