/*
 * Tests when ads load, show and answer their callers, using a scripted network inside a full match
 * world. AdWorld wires the network in as a game service, starts the ad service and runs two frames
 * so that the first loads can arrive. Tests then drive the service and its views, let game time
 * pass, and read the loads and impressions that the network recorded.
 */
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
            World = new MatchWorld(services: new GameServices { Ads = Net });
            // The purchase flag must be in the store before Init, so that no banner is requested
            // at all.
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
            // A new impression on the interstitial unit is the sign that an ad was shown, so the
            // count is compared before and after the call.
            int before = w.Net.Impressions.Count(u => u == "interstitial-unit");
            w.Service.CheckToShowFullScreenAd();
            if (w.Net.Impressions.Count(u => u == "interstitial-unit") > before)
            {
                shownAfter.Add(gameOver);
                Assert.True(w.Views.IsShowingFullScreen);
                w.World.Seconds(3.1f);
                w.Views.Close();
                // These frames let the replacement load, so that an ad is ready when the next one
                // is due.
                w.World.Frames(2);
            }
        }
        Assert.Equal([1, 3, 5], shownAfter);
        // Every closed ad is replaced by a fresh one.
        Assert.Equal(4, w.Net.LoadsOf(AdKind.Interstitial));
    }

    [Fact]
    public void AdFree_CountsGameOvers_ShowsNoBannerOrFullScreenAd_ButVideosStillPlay()
    {
        using var w = new AdWorld(adFree: true);
        Assert.Equal(0, w.Net.LoadsOf(AdKind.Banner));
        w.Service.CheckToShowFullScreenAd();
        Assert.Equal(0, AdService.CURRENT_COUNT);
        Assert.False(w.Views.IsShowingFullScreen);
        AdService.ShowBanner();
        Assert.False(w.BannerUp);

        // Null stands for no answer yet, so the check below fails both for false and for a
        // callback that never came.
        bool? watched = null;
        w.Service.ShowVideoAd(ok => watched = ok);
        Assert.True(w.Views.IsShowingFullScreen);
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
        // Closing after one second, before the video has ended, is what gives false.
        Assert.Equal([false], answers);

        w.World.Frames(2);
        w.Service.ShowVideoAd(answers.Add);
        w.World.Seconds(2.2f);
        // Set before Close, so the load that replaces this video finds no fill. The answer true
        // has already been given by then, and Close must not add another.
        w.Net.Fill = false;
        w.Views.Close();
        Assert.Equal([false, true], answers);

        w.World.Frames(2);
        // Long enough for the retry after two seconds, which fails as well, so no video is left to
        // show.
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
        // Counted after the failed reload, so that only retries can raise the number from here on.
        int loads = w.Net.LoadsOf(AdKind.Rewarded);
        w.World.Seconds(1.9f);
        Assert.Equal(loads, w.Net.LoadsOf(AdKind.Rewarded));
        w.Net.Fill = true;
        // The total is now 2.1 s, just past the retry delay; at 1.9 s there was no new load.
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
        // Sides are signed, so the negated value is the opponent's.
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
