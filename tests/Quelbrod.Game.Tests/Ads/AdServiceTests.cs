/*
 * Runs the ad service inside a simulated match world against a scripted ad network, and checks
 * when full-screen ads, videos and banners appear, close and load again. Each test builds its own
 * AdWorld, triggers ads through the service or by showing a real game-over page, and then reads
 * the network's records and the ad views. Time passes only when a test runs frames or seconds on
 * the world, so every wait is measured against a delay in the code under test. Key presses
 * likewise take effect only in the frames run after them.
 */
using Quelbrod.Engine;
using Quelbrod.Game.Ads;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Store;
using Quelbrod.Game.Tests.Match;

namespace Quelbrod.Game.Tests.Ads;

public sealed class AdServiceTests
{
    sealed class AdWorld : IDisposable
    {
        public readonly ScriptedAdNetwork Net = new();
        public readonly MatchWorld World;

        public AdWorld(bool adFree = false)
        {
            // The world has to come first: it receives the network among its services, and only
            // then does the code here use its store and the service instance.
            World = new MatchWorld(services: new GameServices { Ads = Net });
            // The ad-free purchase is stored before Init, so that the service starts up with it
            // and requests no banner at all.
            if (adFree) World.Host.Store.SetInt(AppInfo.Identifier + StoreManager.DEFAULT_REMOVE_AD, 1);
            Service.Init();
            World.Frames(2);
        }

        public AdService Service => AdService.Instance!;
        public AdViews Views => Service.views;
        public bool BannerUp => Views.banner.ActiveSelf;

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void FullScreenAds_ComeAfterGameOvers_1_3_And_5()
    {
        using var w = new AdWorld();
        var shownAfter = new List<int>();
        for (int gameOver = 1; gameOver <= 5; gameOver++)
        {
            // Impressions pile up over the whole test, so a new ad shows as a rise in the count,
            // not as a count of one.
            int before = w.Net.Impressions.Count(u => u == "interstitial-unit");
            w.Service.CheckToShowFullScreenAd();
            if (w.Net.Impressions.Count(u => u == "interstitial-unit") > before)
            {
                shownAfter.Add(gameOver);
                Assert.True(w.Views.IsShowingFullScreen);
                w.World.Seconds(3.1f);
                w.Views.Close();
                // Closing leads to a new load within these frames: one load at the start and one
                // after each of the three ads make the four expected below.
                w.World.Frames(2);
            }
        }
        Assert.Equal([1, 3, 5], shownAfter);
        // Every closed ad is replaced by a fresh one.
        Assert.Equal(4, w.Net.LoadsOf(AdKind.Interstitial));
    }

    [Fact]
    public void Back_over_a_full_screen_ad_closes_it_once_it_may_close_and_reaches_nothing_under_it()
    {
        using var w = new AdWorld();
        w.Service.CheckToShowFullScreenAd();
        Assert.True(w.Views.IsShowingFullScreen);
        void Back() { Input.TapKey(Key.Escape); w.World.Frames(2); }

        Back();
        Assert.True(w.Views.IsShowingFullScreen, "the picture closed before its close button showed");
        Assert.False(Quelbrod.Game.Ui.PopUp.IsOpen(), "the back key went through the ad to the page");
        w.World.Seconds(3.1f);
        Back();
        Assert.False(w.Views.IsShowingFullScreen);

        var answers = new List<bool>();
        // Unlike the picture ad, a video can be left by the back key at once; the price is a false
        // answer.
        w.Service.ShowVideoAd(answers.Add);
        w.World.Frames(2);
        Back();
        Assert.Equal([false], answers);
        Assert.False(Quelbrod.Game.Ui.PopUp.IsOpen());
    }

    [Fact]
    public void Keys_never_press_the_full_screen_ad_itself_and_find_its_close_once_it_shows()
    {
        using var w = new AdWorld();
        void Tap(Key key) { Input.TapKey(key); w.World.Frames(2); }
        // A keyboard player: the ring is up when the ad comes.
        Tap(Key.Tab);
        Assert.True(w.World.Host.UI.FocusVisible);
        w.Service.CheckToShowFullScreenAd();
        w.World.Frames(2);

        foreach (var key in new[] { Key.Tab, Key.Space, Key.Enter, Key.Down, Key.Enter }) Tap(key);
        Assert.True(w.Views.IsShowingFullScreen);
        Assert.Empty(w.Net.Clicks);

        w.World.Seconds(3.1f);
        // No key was pressed since the button appeared, so the focus must have moved to it by
        // itself.
        Assert.Same(w.Views.closeButton, w.World.Host.UI.FocusedControl?.GameObject);
        Tap(Key.Enter);
        Assert.False(w.Views.IsShowingFullScreen);
        Assert.Empty(w.Net.Clicks);
    }

    // A lost match against the bot with a video ready: the page opens the revive offer first.
    static void LoseAMatch(AdWorld w)
    {
        Quelbrod.Game.Match.GlobalData.isGameOver = true;
        Quelbrod.Game.Ui.UI.Instance!.Show(Quelbrod.Game.Ui.UI.Instance.gameOverTemplate, true, true);
        w.World.Seconds(0.6f);
    }

    /// <summary>
    /// Starts the scene afresh between two game overs. The ad count has to outlive this second
    /// Init, or each game over would look like the first and show an ad.
    /// </summary>
    static void Reload(AdWorld w)
    {
        w.Views.Close();
        Quelbrod.Game.Ui.Navigation.Instance!.LoadScene(0, false);
        w.World.Frames(3);
        // Service is looked up through Instance at each use, so this reaches whichever service is
        // current after the load.
        w.Service.Init();
        w.World.Frames(2);
    }

    [Fact]
    public void GameOverPages_CountOnceEach_AndTheAdWaitsUntilTheResultAndTheReviveOfferAreOver()
    {
        using var w = new AdWorld();
        int Shown() => w.Net.Impressions.Count(u => u == "interstitial-unit");

        LoseAMatch(w);
        var page = Quelbrod.Game.Ui.Pages.UIGameOver.Instance!;
        Assert.True(page.revivePanel!.ActiveSelf, "a lost match with a video ready offers the revive");
        var seconds = page.revivePanel.GetComponent<Quelbrod.Game.Ui.Pages.UIRevive>()!.secondsText!;
        Assert.Equal("5", seconds.text);
        // With the 0.6 s spent in LoseAMatch, at most 4.6 s of the offer's 5 have run, so it must
        // still be open.
        w.World.Seconds(4);
        // The ring says the seconds left.
        Assert.Equal("1", seconds.text);
        Assert.Equal(0, Shown());
        Assert.False(w.Views.IsShowingFullScreen, "the ad covered the revive offer");
        // The offer times out at 5 s and the page shows its results once more: still one game over.
        w.World.Seconds(1.5f);
        Assert.False(page.revivePanel.ActiveSelf);
        w.World.Frames(2);
        Assert.Equal(1, Shown());
        // One more counted game over would have moved the count on from 0.
        Assert.Equal(0, AdService.CURRENT_COUNT);

        var shownAfter = new List<int> { 1 };
        for (int gameOver = 2; gameOver <= 5; gameOver++)
        {
            Reload(w);
            LoseAMatch(w);
            // Closing the offer by hand starts the wait for the results here: no ad at
            // ResultSeconds - 1, and on odd game overs one by ResultSeconds + 0.5.
            Quelbrod.Game.Ui.Pages.UIGameOver.Instance!.revivePanel!.GetComponent<Quelbrod.Game.Ui.Pages.UIRevive>()!.Close();
            int before = Shown();
            w.World.Seconds(Quelbrod.Game.Ui.Pages.UIGameOver.ResultSeconds - 1);
            Assert.Equal(before, Shown());
            w.World.Seconds(1.5f);
            if (Shown() > before) shownAfter.Add(gameOver);
        }
        Assert.Equal([1, 3, 5], shownAfter);
    }

    [Fact]
    public void AGameOverLeftBeforeItsAdWasDue_PassesTheAdToTheNextGameOver()
    {
        using var w = new AdWorld();
        LoseAMatch(w);
        // Leaves the page while the revive offer is still open, before the ad could show.
        Reload(w);
        Assert.DoesNotContain("interstitial-unit", w.Net.Impressions);
        LoseAMatch(w);
        Quelbrod.Game.Ui.Pages.UIGameOver.Instance!.revivePanel!.GetComponent<Quelbrod.Game.Ui.Pages.UIRevive>()!.Close();
        w.World.Seconds(Quelbrod.Game.Ui.Pages.UIGameOver.ResultSeconds + 0.5f);
        // A second game over normally brings no ad, so this single impression is the one carried
        // over from the first.
        Assert.Single(w.Net.Impressions, u => u == "interstitial-unit");
    }

    [Fact]
    public void AdFree_CountsGameOvers_ShowsNoBannerOrFullScreenAd_ButVideosStillPlay()
    {
        using var w = new AdWorld(adFree: true);
        Assert.Equal(0, w.Net.LoadsOf(AdKind.Banner));
        w.Service.CheckToShowFullScreenAd();
        // The same count that a first game over leaves when its ad is shown.
        Assert.Equal(0, AdService.CURRENT_COUNT);
        Assert.False(w.Views.IsShowingFullScreen);
        AdService.ShowBanner();
        Assert.False(w.BannerUp);

        // Null means not called back yet, which keeps a missing answer apart from false.
        bool? watched = null;
        w.Service.ShowVideoAd(ok => watched = ok);
        Assert.True(w.Views.IsShowingFullScreen);
        // The answer comes when the video has run its length, without waiting for the ad to be
        // closed.
        w.World.Seconds(2.2f);
        Assert.True(watched);
    }

    [Fact]
    public void Video_CallsBackOnce_TrueWhenWatchedToTheEnd_FalseWhenClosedEarly_NeverWhenNoneIsLoaded()
    {
        using var w = new AdWorld();
        var answers = new List<bool>();

        w.Service.ShowVideoAd(answers.Add);
        w.World.Seconds(1);
        Assert.Empty(answers);
        w.Views.Close();
        Assert.Equal([false], answers);

        w.World.Frames(2);
        w.Service.ShowVideoAd(answers.Add);
        w.World.Seconds(2.2f);
        // Filling stops before the close, because closing asks for the next video and that load
        // has to fail.
        w.Net.Fill = false;
        w.Views.Close();
        Assert.Equal([false, true], answers);

        w.World.Frames(2);
        // Long enough to pass the retry after two seconds, which fails as well.
        w.World.Seconds(2.1f);
        Assert.False(AdService.IsVideoAvailable());
        w.Service.ShowVideoAd(answers.Add);
        Assert.False(w.Views.IsShowingFullScreen);
        Assert.Equal(2, answers.Count);
    }

    [Fact]
    public void FailedLoad_IsTriedAgainTwoSecondsLater_AndTheAdAppearsOnceTheNetworkFills()
    {
        using var w = new AdWorld();
        w.Net.Fill = false;
        w.Views.Close();
        w.Service.ShowVideoAd(_ => { });
        w.Views.Close();
        w.World.Frames(2);
        // Taken after the replacement load has failed, so only the retry can raise it: nothing at
        // 1.9 s, one more by 2.1 s.
        int loads = w.Net.LoadsOf(AdKind.Rewarded);
        w.World.Seconds(1.9f);
        Assert.Equal(loads, w.Net.LoadsOf(AdKind.Rewarded));
        w.Net.Fill = true;
        w.World.Seconds(0.2f);
        Assert.Equal(loads + 1, w.Net.LoadsOf(AdKind.Rewarded));
        w.World.Frames(1);
        Assert.True(AdService.IsVideoAvailable());
    }

    [Fact]
    public void Banner_IsUpOnTheOpponentsTurn_DownOnTheOwnTurn_AndALateLoadStaysHidden()
    {
        using var w = new AdWorld();
        w.World.SetUpFigures();
        var players = w.World.Players;

        players.SetTurn(players.selfPlayerView.side, false);
        Assert.False(w.BannerUp);
        // The two sides are opposite numbers, so the negated own side is the opponent's.
        players.SetTurn(-players.selfPlayerView.side, false);
        Assert.True(w.BannerUp);
        players.SetTurn(players.selfPlayerView.side, false);
        Assert.False(w.BannerUp);

        // A banner that loads while the player's own turn runs stays down.
        w.Service.bannerView!.LoadAd();
        w.World.Frames(2);
        Assert.False(w.BannerUp);
    }
}
