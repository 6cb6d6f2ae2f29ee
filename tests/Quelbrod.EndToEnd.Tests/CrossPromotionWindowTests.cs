/*
 * Plays the promotion panel through from download to moving picture, with the server in the test's
 * process and the game in a real window. The services are built with the server's address, the
 * scene is installed with them, and AdService.Init is followed by a wait for the clip. A match is
 * then started and ended by a direct call, which brings up the game-over page. Two screenshots of
 * the panel are compared to prove that the clip moves. WindowDriver steps the game, taps its
 * buttons and takes the shots.
 */
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Engine.Raylib;
using Quelbrod.Engine.Storage;
using Quelbrod.Engine.UI;
using Quelbrod.Game.Ads;
using Quelbrod.Game.CrossPromo;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Scene;
using Quelbrod.Game.Ui.Pages;
using Quelbrod.Server;
using Quelbrod.Services;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>The game-over page in a window with the game server's cross-promotion: the promoted app's clip, made
/// by the server, downloaded and playing in the panel.</summary>
[Collection(InProcess.Name)]
public sealed class CrossPromotionWindowTests
{
    static readonly AdUnitIds Units = new("quelbrod-android-banner", "quelbrod-android-interstitial", "quelbrod-android-rewarded");

    /// <summary>
    /// Two upright windows and one wide one, since the page's layout and the panel's place depend
    /// on the size.
    /// </summary>
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1200, 700)]
    [InlineData(360, 640)]
    public async Task The_game_over_page_plays_the_promoted_apps_video_in_its_panel(int width, int height)
    {
        // Declared first and so disposed last, after the window, the host and the server, which
        // keep their files in its folders.
        using var app = new App();
        // Port 0 lets the system choose a free port, so the real address is known only from
        // server.Address.
        await using var server = await QuelbrodServer.StartAsync("http://127.0.0.1:0", Path.Combine(app.Folder, "server"));
        var store = new KeyValueStore(Path.Combine(app.DataDir, "store.json"));
        store.SetString("pro_mng_p_name", "Watcher");
        // The callback may come from another thread than the test's, so it adds its lines under a
        // lock.
        var log = new List<string>();
        var services = new GameServices()
            .AddAdsAndAppEvents(server.Address.ToString(), app.DataDir, Units, _ => { })
            .AddCrossPromotion(new CrossPromotionSettings { AppId = "ccd7baf7-0d39-4738-933c-51bc0f33ef15", AccessKey = "ABEQeXs9J/KqXKl+gCpH3b==" },
                server.Address.ToString(), line => { lock (log) log.Add(line); });

        using var host = new EngineHost(5) { Store = store };
        using var window = new RaylibBackend("Quelbrod cross-promotion test", width, height);
        var shots = Path.Combine(app.Folder, "shots");
        Directory.CreateDirectory(shots);
        Input.devicePointerIgnored = true;
        try
        {
            GameScene.Install(host, new GameLaunch(5, null, null, server.Address.ToString(), app.DataDir, TotalSteps: 12, Services: services));
            var play = new WindowDriver(host, window, drawEvery: 4);
            // The scene must have run before the singletons below are used, as they are taken to
            // be non-null.
            play.Frames(2);
            // No full-screen ad over the page this time.
            AdService.Instance!.MAX_COUNT_TO_SHOW_FULLSCREEN_AD = 1000;
            AdService.Instance.Init();
            var panel = CrossPromotion.Instance!;
            Assert.True(play.Until(() => panel.downloaded, 20), "the promotion's video never came");
            Assert.True(new FileInfo(Path.Combine(app.DataDir, CrossPromotion.VideoFileName)).Length > 1000);
            Assert.Equal("tiny-garden", panel.promotion!.id);

            play.Tap("PlayOffline");
            // While self is still null the pattern is simply false, so the wait goes on until one
            // side, 1 or -1, has the turn.
            Assert.True(play.Until(() => Controllers.self?.playerController.currentTurn is 1 or -1, 8), "the match never started");
            Assert.False(panel.IsShowing, "the promotion shows during the match");
            // Ends the match at once instead of playing it out.
            GameManager.Instance!.DoGameOver(true);
            // The texture's name tells the clip apart from any other picture in the panel.
            Assert.True(play.Until(() => UIGameOver.Instance.IsAlive() && panel.IsShowing && panel.thumbnail.texture?.Name == "CrossPromotionVideo", 10),
                "the game-over page shows no playing promotion");
            play.Seconds(0.5f);
            play.Tap("Submit");
            // The page needs time to come to rest, because the panel's rectangle is measured only
            // once and used for every later shot.
            play.Seconds(1.5f);

            var first = Path.Combine(shots, $"promotion-{width}x{height}-a.png");
            var second = Path.Combine(shots, $"promotion-{width}x{height}-b.png");
            play.Shot(first);
            var (x0, y0, x1, y1) = play.ScreenRect(panel.thumbnail.GameObject);
            // The right and lower edges are exclusive. More than a fiftieth of the area must
            // change: a panel of 200 by 120 has 24000 pixels, so at least 481 must differ.
            int inside = (x1 - x0) * (y1 - y0), changed = 0;
            // The clip plays at its own pace in wall-clock time, however fast the test steps the game.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (changed <= inside / 50 && clock.Elapsed < TimeSpan.FromSeconds(5))
            {
                play.Seconds(0.1f);
                Thread.Sleep(40);
                // Each pass overwrites the second shot but compares it with the same first one, so
                // even a slow clip drifts far enough from it in time.
                play.Shot(second);
                var (a, b) = (Png.Read(first), Png.Read(second));
                changed = 0;
                for (int y = y0; y < y1; y++)
                    for (int x = x0; x < x1; x++)
                        if (a.Pixel(x, y) != b.Pixel(x, y)) changed++;
            }
            // Done before the assertions below, so it also happens when one of them fails.
            Shots.Keep(shots);
            Assert.True(changed > inside / 50, $"the video did not move: {changed} of {inside} pixels changed in the panel\n" + string.Join("\n", log));
            Assert.Equal("Tiny Garden", panel.thumbnailGameName.text);
            Assert.True(CrossPromotion.IsThumbnailShown, "no impression was counted");
            Assert.Empty(host.Errors);

            foreach (var shot in Directory.GetFiles(shots)) Assert.True(Png.Read(shot).DistinctColours() > 64, $"{shot} looks blank");
        }
        finally
        {
            // The flag is static and would otherwise stay set for later tests in this process.
            Input.devicePointerIgnored = false;
        }
    }
}
