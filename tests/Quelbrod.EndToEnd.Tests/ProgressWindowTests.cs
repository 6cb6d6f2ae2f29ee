/*
 * Plays a returning player's visit in a real window, against a server started inside the test. A
 * store is filled with wins, losses, streaks and gift times before the scene is installed, and the
 * test then taps through the menu, profile, hints, achievements, gift and a first turn, comparing
 * the texts on screen with that record. The order matters: the hints are asked for again before
 * the match that must show one, and the gift is made due after the countdown has been checked.
 * Pictures are collected along the way and checked together at the end.
 */
using Quelbrod.Engine;
using Quelbrod.Engine.Raylib;
using Quelbrod.Engine.Storage;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Scene;
using Quelbrod.Game.Social;
using Quelbrod.Game.Store;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;
using Quelbrod.Server;
using Quelbrod.Services;
using Quelbrod.Services.Games;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>A player with a record in a window: the menu counts down to the next gift and names the streak, the
/// profile shows the record, HOW TO PLAY lists the hints and brings them back, and the next match teaches again.</summary>
[Collection(InProcess.Name)]
public sealed class ProgressWindowTests
{
    /// <summary>
    /// Maps a number of wins to the id of its achievement; the first argument is the leaderboard's
    /// id.
    /// </summary>
    static readonly GameServicesIds Ids = new("progress-board", new Dictionary<int, string>
    {
        [5] = "progress-5", [50] = "progress-50", [75] = "progress-75", [100] = "progress-100",
        [200] = "progress-200", [500] = "progress-500", [1000] = "progress-1000",
    });

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1200, 700)]
    [InlineData(400, 1000)]
    public async Task The_record_the_gift_corner_and_the_hints_show_and_answer_the_pointer(int width, int height)
    {
        using var app = new App();
        // Port 0 lets the system pick a free port, so the real address is taken from
        // server.Address afterwards.
        await using var server = await QuelbrodServer.StartAsync("http://127.0.0.1:0", Path.Combine(app.Folder, "server"));
        var services = new GameServices().AddGames(server.Address.ToString(), app.DataDir, Ids, _ => { });
        var store = new KeyValueStore(Path.Combine(app.DataDir, "store.json"));
        store.SetString("pro_mng_p_name", "Streaky");
        store.SetInt(CONSTANT.BEST_SCORE_KEY, 7);
        // The record the later checks rest on: 7 wins, 4 losses, a best streak of 5 and a gift
        // streak of 3 days. The first match's hints are marked as done, so none would be due
        // without the replay.
        store.SetInts((StoredKeys.ProgressWins, 7), (StoredKeys.ProgressLosses, 4), (StoredKeys.ProgressWinStreak, 2),
            (StoredKeys.ProgressBestStreak, 5), (StoredKeys.HintsFirstMatchDone, 1), (IncentiveService.FIRST_TIME_OFFER, 1),
            (StoredKeys.GiftStreakDays, 3));
        var now = DateTime.Now;
        // The last gift is dated today, so the streak of 3 still stands and is not yet due to
        // grow.
        store.SetString(StoredKeys.GiftStreakLastDay, now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        // The last gift was taken two hours ago, which leaves just under four hours of a six-hour
        // wait.
        store.SetString(IncentiveService.DAILY_OFFER_TIME, Timestamps.Format(now.AddHours(-2)));

        // Declared after the server, so the host and window are disposed before the server stops.
        using var host = new EngineHost(13) { Store = store };
        using var window = new RaylibBackend("Quelbrod progress test", width, height);
        var shots = Path.Combine(app.Folder, "shots");
        Directory.CreateDirectory(shots);
        Input.devicePointerIgnored = true;
        try
        {
            GameScene.Install(host, new GameLaunch(13, null, null, server.Address.ToString(), app.DataDir, TotalSteps: 30, Services: services));
            var driver = new WindowDriver(host, window);
            Assert.True(driver.Until(() => UI.Instance.IsAlive() && UI.Instance!.currentActivePage?.Name == "Menu", 10), "no menu");
            driver.Seconds(1);
            var menu = UI.Instance!.currentActivePage!;
            // While the countdown runs, the button must be hidden; the two share the same corner.
            Assert.False(menu.Find("FreeGiftButton")!.ActiveSelf);
            // The seconds are left open because frames pass before the text is read: four hours
            // less a few seconds reads 3:59:5x, and the check holds for about a minute.
            Assert.StartsWith("3:59:", menu.Find("NextGiftCountdown/Time")!.GetRequired<Engine.UI.Text>().text);
            Assert.Equal("DAY 3 STREAK", menu.Find("GiftStreak")!.GetRequired<Engine.UI.Text>().text);
            driver.Shot(Path.Combine(shots, $"menu-gift-countdown-{width}x{height}.png"));

            driver.TapAt(driver.ScreenOf(menu.Find("PlayerCard")!));
            Assert.True(driver.Until(() => ProfileManager.Instance!.profileSection.ActiveInHierarchy, 3), "the profile never opened");
            driver.Seconds(0.6f);
            var pm = ProfileManager.Instance!;
            // The number of games is not stored but follows from 7 wins + 4 losses = 11. The last
            // value is the best streak, 5, not the current one, 2.
            Assert.Equal(["11", "7", "4", "5"], new[] { pm.gamesValue, pm.winsValue, pm.lossesValue, pm.bestStreakValue }.Select(t => t!.text));
            driver.Shot(Path.Combine(shots, $"profile-record-{width}x{height}.png"));
            driver.Tap("CloseProfile");
            driver.Seconds(0.8f);

            driver.Tap("Settings");
            driver.Seconds(1);
            driver.Tap("HowToPlay");
            driver.Seconds(0.4f);
            driver.Tap("Hints");
            driver.Seconds(0.4f);
            var info = UIGameInfo.Instance!;
            Assert.True(info.HintsShown);
            // The label is read before and after the tap, so the change proves that the button did
            // something.
            Assert.Equal(UIGameInfo.ReplayAsk, info.replayLabel!.text);
            driver.Tap("ReplayHints");
            driver.Seconds(0.3f);
            Assert.Equal(UIGameInfo.ReplaySet, info.replayLabel.text);
            driver.Shot(Path.Combine(shots, $"how-to-play-hints-{width}x{height}.png"));
            driver.Tap("GotIt");
            driver.Seconds(0.4f);
            driver.Tap("SettingsBack");
            driver.Seconds(1);

            // The achievements count the wins towards each goal.
            driver.Tap("Achievements");
            // The list comes from the server through the game services, so it is waited for and
            // not expected at once.
            Assert.True(driver.Until(() => UIGamesScreens.Instance!.shownAchievements != null, 10), "the achievements never showed");
            driver.Seconds(0.3f);
            // Row 1 is the second goal, 50 wins. With 7 wins it is still locked, while the first
            // goal of 5 has been passed.
            Assert.Equal("LOCKED · 7 / 50 WINS", UIGamesScreens.Instance!.achievementRows[1].detail.text);
            driver.Shot(Path.Combine(shots, $"achievements-progress-{width}x{height}.png"));
            driver.Tap("Back");
            driver.Seconds(0.5f);

            // The gift falls due while the menu is up: the button takes the countdown's place, and the box pays the streak.
            Prefs.SetString(IncentiveService.DAILY_OFFER_TIME, Timestamps.Format(DateTime.Now.AddHours(-7)));
            // Moving the last gift to yesterday makes today the next day in a row, so the streak
            // goes from 3 to 4 when the box is opened.
            Prefs.SetString(StoredKeys.GiftStreakLastDay, DateTime.Now.AddDays(-1).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(driver.Until(() => menu.Find("FreeGiftButton")!.ActiveInHierarchy, 1), "the due gift never showed on the menu");
            driver.Tap("FreeGiftButton");
            Assert.True(driver.Until(() => UIFreeGift.Instance.IsAlive() && !UI.Instance!.isLoading, 5), "the gift page never opened");
            driver.Seconds(0.8f);
            driver.Tap("GiftBox");
            driver.Seconds(1.6f);
            Assert.Equal("DAY 4 STREAK · +30 BONUS", UIFreeGift.Instance!.streakText!.text);
            driver.Shot(Path.Combine(shots, $"gift-streak-{width}x{height}.png"));
            driver.Tap("Back");
            // Waits for the navigation to settle as well, so that the next tap does not fall into
            // the page change.
            Assert.True(driver.Until(() => UI.Instance.IsAlive() && UI.Instance!.currentActivePage?.Name == "Menu" && !Navigation.Instance!.isLoading, 5));

            // The store said the first match's hints were done, so the hint awaited here depends
            // on the ReplayHints tap made earlier.
            driver.Tap("PlayOffline");
            Assert.True(driver.Until(() => UIGamePlay.Instance.IsAlive()
                && UIGamePlay.Instance!.GameObject.GetComponentInChildren<UIHints>() is { shown: FirstMatchHints.Hint.Pick }, 20),
                "the first own turn did not explain the dice");
            driver.Seconds(0.5f);
            driver.Shot(Path.Combine(shots, $"match-hint-{width}x{height}.png"));
            // Errors raised inside frames are gathered by the host, so they are checked here,
            // after the whole visit.
            Assert.Empty(host.Errors);
            Shots.CheckAndKeep(shots);
        }
        finally
        {
            // The flag is static and outlives this test, so it is put back even when a check
            // fails, or later tests in the process would ignore the real pointer.
            Input.devicePointerIgnored = false;
        }
    }
}
