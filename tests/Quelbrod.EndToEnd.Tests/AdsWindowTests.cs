using System.Numerics;
using Microsoft.Extensions.Configuration;
using Quelbrod.Engine;
using Quelbrod.Engine.Raylib;
using Quelbrod.Engine.Storage;
using Quelbrod.Engine.UI;
using Quelbrod.Game.Ads;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Scene;
using Quelbrod.Game.Ui.Pages;
using Quelbrod.Server;
using Quelbrod.Services;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>A match against the bot in a window, with the game server's house ads: the banner on the bot's
/// turns only, a revive paid by a video watched to its end, and the full-screen ad only once a game over's
/// result and revive offer are over.</summary>
[Collection(InProcess.Name)]
public sealed class AdsWindowTests
{
    static readonly AdUnitIds Units = new("quelbrod-android-banner", "quelbrod-android-interstitial", "quelbrod-android-rewarded");

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1200, 700)]
    [InlineData(400, 1000)]
    public async Task Banner_on_the_bots_turns_a_full_screen_ad_at_game_over_and_a_watched_video_revives(int width, int height)
    {
        using var app = new App();
        await using var server = await QuelbrodServer.StartAsync("http://127.0.0.1:0", Path.Combine(app.Folder, "server"),
            b => b.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["Ads:LoadDelayMilliseconds"] = "20" }));
        var store = new KeyValueStore(Path.Combine(app.DataDir, "store.json"));
        store.SetString("pro_mng_p_name", "Watcher");
        var services = new GameServices().AddAdsAndAppEvents(server.Address.ToString(), app.DataDir, Units, _ => { });

        using var host = new EngineHost(11) { Store = store };
        using var window = new RaylibBackend("Quelbrod ads test", width, height);
        var shots = Path.Combine(app.Folder, "shots");
        Directory.CreateDirectory(shots);
        Input.devicePointerIgnored = true;
        try
        {
            GameScene.Install(host, new GameLaunch(11, null, null, server.Address.ToString(), app.DataDir, TotalSteps: 12, Services: services));
            var play = new WindowDriver(host, window, drawEvery: 4);
            play.Frames(2);
            AdService.Instance!.Init();
            Assert.True(play.Until(() => AdService.Instance!.bannerView?.IsLoaded() == true && AdService.Instance.interstitial?.IsLoaded() == true
                                         && AdService.IsVideoAvailable(), 10), "the house ads never loaded");

            // Each match plays from a seed of its own: the frames before it are as many as the ads took to
            // arrive, particles draw from the same numbers as the bot, and the bot's throws at a fixed frame time
            // come from a few dozen releases, so on some courses its exact finish would not come in time.
            Rand.Seed(11);
            play.Tap("PlayOffline");
            Assert.True(play.Until(() => Controllers.self?.playerController.currentTurn is 1 or -1, 8), "the match never started");
            var players = Controllers.self!.playerController;
            // Nobody throws for the player: each of the player's turns runs out, and the bot plays the match to its end.
            players.playTimePerTurn = 2f;
            int self = players.selfPlayerView.side;
            var seen = new List<(int Side, bool Banner)>();
            bool shotOwn = false, shotBot = false;
            int lastTurn = 0;
            Assert.True(play.Until(() =>
            {
                if (!Controllers.self.IsAlive()) return GlobalData.isGameOver;
                int turn = Controllers.self!.playerController.currentTurn;
                if (turn != lastTurn && turn != 0)
                {
                    lastTurn = turn;
                    play.Frames(3);
                    var bannerUp = AdService.Instance!.views.banner.ActiveSelf;
                    seen.Add((turn, bannerUp));
                    if (turn == self && !shotOwn) shotOwn = play.Shot(Path.Combine(shots, $"own-turn-{width}x{height}.png"));
                    if (turn != self && !shotBot) shotBot = play.Shot(Path.Combine(shots, $"bot-turn-banner-{width}x{height}.png"));
                }
                return GlobalData.isGameOver;
            }, 240), "the bot never finished the match");
            Assert.Contains(seen, s => s.Side == self);
            Assert.Contains(seen, s => s.Side != self);
            Assert.All(seen, s => Assert.Equal(s.Side != self, s.Banner));

            // The first game over is the first of every second, but its full-screen ad waits: the revive offer comes first.
            Assert.True(play.Until(() => UIGameOver.Instance.IsAlive() && UIGameOver.Instance!.revivePanel!.ActiveSelf, 8),
                "a lost match with a video ready offers the revive");
            var views = AdService.Instance!.views;
            play.Seconds(1);
            Assert.False(views.IsShowingFullScreen, "the full-screen ad covered the revive offer");
            play.Shot(Path.Combine(shots, $"revive-offer-{width}x{height}.png"));

            Rand.Seed(12);
            play.Tap("ReviveButton");
            Assert.True(views.IsShowingFullScreen, "the revive did not start its video");
            play.Seconds(2);
            play.Shot(Path.Combine(shots, $"video-{width}x{height}.png"));
            Assert.True(play.Until(() => GlobalData.isInGamePlay && Controllers.self.IsAlive() && Controllers.self!.playerController.currentTurn != 0, 12),
                "the watched video did not revive into a new match");
            // Short turns from the match's first frame on, not from whenever the ads below arrive.
            Controllers.self!.playerController.playTimePerTurn = 2f;
            play.Seconds(1);
            play.Shot(Path.Combine(shots, $"revived-{width}x{height}.png"));

            // The ad the revive left owed comes at the next game over, once its result and revive offer are over.
            // (The reloaded scene's ads start as the store would start them.)
            AdService.Instance!.Init();
            Assert.True(play.Until(() => AdService.Instance!.interstitial?.IsLoaded() == true && AdService.IsVideoAvailable(), 10), "the ads never loaded again");
            views = AdService.Instance!.views;
            Assert.True(play.Until(() => GlobalData.isGameOver && UIGameOver.Instance.IsAlive(), 600), $"the revived match never ended ({MatchState(host, views)})");
            Assert.True(play.Until(() => UIGameOver.Instance!.revivePanel!.ActiveSelf && UIGameOver.Instance.revivePanel.GetComponent<UIRevive>()!.skipButton.ActiveSelf, 6),
                $"no revive offer to skip (won {Controllers.self?.playerController.selfWin}, mode {GameManager.CURRENT_MODE}, video {AdService.IsVideoAvailable()})");
            Assert.False(views.IsShowingFullScreen, "the full-screen ad covered the revive offer");
            play.Tap("Skip");
            Assert.True(play.Until(() => views.IsShowingFullScreen, 5), "no full-screen ad after the revive offer");
            play.Seconds(0.5f);
            play.Shot(Path.Combine(shots, $"full-screen-ad-{width}x{height}.png"));
            Assert.False(views.closeButton.ActiveSelf, "the full-screen ad can be closed only after a moment");
            Assert.True(play.Until(() => views.closeButton.ActiveSelf, 4));
            play.TapAt(play.ScreenOf(views.closeButton));
            Assert.False(views.IsShowingFullScreen);
            Assert.Empty(host.Errors);

            Shots.CheckAndKeep(shots);
        }
        finally
        {
            Input.devicePointerIgnored = false;
        }
    }

    // What a match that stopped was waiting on.
    static string MatchState(EngineHost host, AdViews views)
    {
        var players = Controllers.self.IsAlive() ? Controllers.self!.playerController : null;
        return $"turn {players?.currentTurn}, steps {players?.selfPlayerView.currentSteps} and {players?.opponentPlayerView.currentSteps}, " +
               $"moving {players?.selfPlayerView.isMoving}/{players?.opponentPlayerView.isMoving}, dialog {Quelbrod.Game.Ui.UIProfile.ModalDialogOpen()}, " +
               $"full screen {views.IsAlive() && views.IsShowingFullScreen}, time scale {Time.timeScale}, in play {GlobalData.isInGamePlay}, " +
               $"errors: {string.Join(" | ", host.Errors.Take(3))}";
    }
}
