using System.Net.Http.Json;
using System.Numerics;
using Microsoft.Extensions.Configuration;
using Quelbrod.Engine;
using Quelbrod.Engine.Raylib;
using Quelbrod.Engine.Storage;
using Quelbrod.Engine.UI;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Scene;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;
using Quelbrod.Server;
using Quelbrod.Services;
using Quelbrod.Services.Games;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>A player wins a match in a window and finds themself on the server's leaderboard, shares the game-over
/// screen into the pictures folder, looks at the achievements, and is told plainly when the server is gone.</summary>
[Collection(InProcess.Name)]
public sealed class GamesWindowTests
{

    // The server's own account settings.
    static readonly GameServicesIds Ids = new("CgkIquelbrodEAIQAA", new Dictionary<int, string>
    {
        [5] = "CgkIquelbrodEAIQAQ", [50] = "CgkIquelbrodEAIQAg", [75] = "CgkIquelbrodEAIQAw", [100] = "CgkIquelbrodEAIQBA",
        [200] = "CgkIquelbrodEAIQBQ", [500] = "CgkIquelbrodEAIQBg", [1000] = "CgkIquelbrodEAIQBw",
    });

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(360, 800)]
    public async Task After_a_win_the_leaderboard_lists_the_player_and_the_share_lands_in_the_pictures_folder(int width, int height)
    {
        using var app = new App();
        // The match here is won at once, and all the rivals come from this one address.
        await using var server = await QuelbrodServer.StartAsync("http://127.0.0.1:0", Path.Combine(app.Folder, "server"),
            b => b.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["GameServices:MinBotMatchSeconds"] = "0",
                ["GameServices:NewPlayersPerAddressPerMinute"] = "1000",
            }));
        // Others already on the board, all ahead of a first win: the player's place comes below the top 50.
        await Others(server.Address, count: 52);
        var store = new KeyValueStore(Path.Combine(app.DataDir, "store.json"));
        store.SetString("pro_mng_p_name", "Winnie");
        var log = new List<string>();
        var pictures = Path.Combine(app.Folder, "pictures");
        var services = new GameServices().AddGames(server.Address.ToString(), app.DataDir, Ids, line => { lock (log) log.Add(line); });
        // No opener here: the file is saved and named, and nothing pops up on the test's display.
        services = services with { Native = new DesktopNativePlugin(pictures, opener: null, line => { lock (log) log.Add(line); }) };

        using var host = new EngineHost(11) { Store = store };
        using var window = new RaylibBackend("Quelbrod game services test", width, height);
        host.ScreenCapture = window.CaptureScreen;
        var shots = Path.Combine(app.Folder, "shots");
        Directory.CreateDirectory(shots);
        Input.devicePointerIgnored = true;
        try
        {
            GameScene.Install(host, new GameLaunch(11, null, null, server.Address.ToString(), app.DataDir, TotalSteps: 30, Services: services));
            var driver = new WindowDriver(host, window);
            // A first start signs in by itself.
            Assert.True(driver.Until(() => services.Games!.IsSignedIn, 10), "the first start never signed in: " + string.Join("\n", log));

            driver.Tap("PlayOffline");
            Assert.True(driver.Until(() => Controllers.self?.playerController.currentTurn != 0, 8), "no match started");
            Controllers.self!.playerController.selfWin = true;
            GameManager.Instance!.DoGameOver(true);
            Assert.True(driver.Until(() => UIGameOver.Instance.IsAlive() && !UI.Instance!.isLoading, 8), "no game-over page");
            driver.Seconds(1);
            driver.Tap("Submit");
            driver.Seconds(0.6f);

            driver.Tap("Leaderboard");
            var screens = UIGamesScreens.Instance!;
            Assert.True(driver.Until(() => screens.shownLeaderboard?.Player is { Score: 1 }, 8),
                "the leaderboard never showed the player with one win: " + string.Join("\n", log));
            driver.Seconds(0.5f);
            var own = screens.ownRow;
            Assert.Equal(("#53", "Winnie (YOU)", "1"), (own.rank.text, own.playerName.text, own.score.text));
            Assert.Equal(50, screens.topRows.Count(r => r.GameObject.ActiveSelf));
            Assert.NotSame(own.defaultPicture, own.picture.texture);
            driver.Shot(Path.Combine(shots, $"leaderboard-{width}x{height}.png"));
            // At the foot of the list, the places round the player's own.
            var list = screens.listContent;
            list.anchoredPosition = new Vector2(0, list.sizeDelta.Y - list.Transform.Parent!.GameObject.GetComponent<RectTransform>()!.sizeDelta.Y);
            driver.Seconds(0.3f);
            Assert.Equal(["#51", "#52", "#53"], screens.aroundRows.Where(r => r.GameObject.ActiveSelf).Select(r => r.rank.text));
            Assert.Equal("Winnie (YOU)", screens.aroundRows[2].playerName.text);
            driver.Shot(Path.Combine(shots, $"leaderboard-around-{width}x{height}.png"));

            // Back on the game-over page, share it: granted at once on the desktop, saved, and the bar says where.
            driver.Tap("Back");
            driver.Seconds(0.3f);
            Assert.False(screens.IsOpen);
            driver.Shot(Path.Combine(shots, $"gameover-{width}x{height}.png"));
            driver.Tap("Share");
            var folder = Path.Combine(pictures, DesktopNativePlugin.Folder);
            Assert.True(driver.Until(() => Directory.Exists(folder) && Directory.GetFiles(folder, "*.png").Length == 1 && SnackBarService.IsShown(), 5),
                "the screenshot was not saved: " + string.Join("\n", log));
            var saved = Directory.GetFiles(folder, "*.png").Single();
            var picture = Png.Read(saved);
            Assert.Equal((width, height), (picture.Width, picture.Height));
            Assert.True(picture.DistinctColours() > 64, "the shared screenshot looks blank");
            File.Copy(saved, Path.Combine(shots, $"the-shared-picture-{width}x{height}.png"));
            Assert.Equal("Screenshot saved to " + saved, SnackBarService.Instance!.textOnlyView.text.text);
            driver.Seconds(0.4f);
            driver.Shot(Path.Combine(shots, $"shared-{width}x{height}.png"));

            driver.Tap("Home");
            Assert.True(driver.Until(() => UI.Instance.IsAlive() && UI.Instance!.currentActivePage?.Name == "Menu" && !Navigation.Instance!.isLoading, 5));
            driver.Seconds(0.5f);
            driver.Shot(Path.Combine(shots, $"menu-{width}x{height}.png"));
            driver.Tap("Achievements");
            Assert.True(driver.Until(() => UIGamesScreens.Instance!.shownAchievements != null, 5), "the achievements never showed");
            driver.Seconds(0.3f);
            Assert.Equal(7, UIGamesScreens.Instance!.achievementRows.Count(r => r.GameObject.ActiveInHierarchy && !r.unlocked));
            driver.Shot(Path.Combine(shots, $"achievements-{width}x{height}.png"));

            // The server goes away: the screen says so instead of showing nothing.
            // Waited on here: the window draws only from this thread, which an await could leave.
            server.StopAsync().GetAwaiter().GetResult();
            UIGamesScreens.Instance.LoadAchievements();
            Assert.True(driver.Until(() => UIGamesScreens.Instance.achievementsRetry.ActiveSelf, 10), "no word that the server is gone");
            Assert.Equal(UIGamesScreens.Unreachable, UIGamesScreens.Instance.achievementsStatus.text);
            driver.Shot(Path.Combine(shots, $"unreachable-{width}x{height}.png"));
            Assert.Empty(host.Errors);
            Shots.CheckAndKeep(shots);
        }
        finally
        {
            Input.devicePointerIgnored = false;
        }
    }

    /// <summary>Players of other installations with 2 to 4 wins each, signed in straight to the server.</summary>
    static async Task Others(Uri server, int count)
    {
        using var http = new HttpClient { BaseAddress = server };
        var json = Quelbrod.Protocol.GameServices.GameServicesWire.Json;
        for (int i = 0; i < count; i++)
        {
            string id = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()), secret = Convert.ToBase64String(Guid.NewGuid().ToByteArray()) + "-" + i.ToString("D8") + "-secret";
            (await http.PostAsJsonAsync("/games/players", new { installationId = id, secret, name = $"Rival {i + 1}" }, json)).EnsureSuccessStatusCode();
            int score = 2 + i % 3;
            async Task<HttpResponseMessage> Post(string path, object body)
            {
                using var message = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body, options: json) };
                message.Headers.Add(Quelbrod.Protocol.GameServices.GameServicesWire.InstallationHeader, id);
                message.Headers.Authorization = new("Bearer", secret);
                var response = await http.SendAsync(message);
                return response.EnsureSuccessStatusCode();
            }
            // Each win against the bot with the ticket its match began with.
            for (int w = 0; w < score; w++)
            {
                using var began = await Post("/games/matches", new { });
                var ticket = (await began.Content.ReadFromJsonAsync<Quelbrod.Protocol.GameServices.GameServicesWire.MatchTicket>(json))!.Ticket;
                (await Post("/games/wins", new { matchId = Convert.ToHexStringLower(Guid.NewGuid().ToByteArray()), ticket })).Dispose();
            }
            (await Post("/games/leaderboards/" + Ids.LeaderboardId + "/scores", new { score })).Dispose();
        }
    }
}
