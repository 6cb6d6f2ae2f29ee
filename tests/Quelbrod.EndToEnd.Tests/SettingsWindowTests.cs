using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Engine.Hosting;
using Quelbrod.Engine.Raylib;
using Quelbrod.Engine.Storage;
using Quelbrod.Engine.UI;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Scene;
using Quelbrod.Game.Ui;
using Raylib_cs;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>The full-screen setting switches the real window, and the screens and the board follow the size the
/// window draws at, whether it changed through the setting or by a resize while the game runs.</summary>
[Collection(InProcess.Name)]
public sealed class SettingsWindowTests
{
    [WindowFact]
    public void Full_screen_from_the_settings_fills_the_monitor_and_the_board_follows_each_size()
    {
        using var app = new App();
        var store = new KeyValueStore(Path.Combine(app.DataDir, "store.json"));
        store.SetString("pro_mng_p_name", "Wide");
        using var host = new EngineHost(5) { Store = store };
        using var window = new RaylibBackend("Quelbrod settings test", 540, 960);
        host.Set<IWindowMode>(window);
        var shots = Path.Combine(app.Folder, "shots");
        Directory.CreateDirectory(shots);
        Input.devicePointerIgnored = true;
        try
        {
            GameScene.Install(host, new GameLaunch(5, null, null, null, app.DataDir, TotalSteps: 30));
            var driver = new WindowDriver(host, window);
            Assert.True(driver.Until(() => UI.Instance.IsAlive() && UI.Instance!.currentActivePage?.Name == "Menu" && !Navigation.Instance!.isLoading, 20),
                "the menu never came up");
            driver.Seconds(0.5f);
            driver.Tap("Settings");
            driver.Seconds(1);
            driver.Shot(Path.Combine(shots, "settings-540x960.png"));

            driver.Tap("FullScreen");
            driver.Seconds(0.5f);
            var monitor = new Vector2(Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor()), Raylib.GetMonitorHeight(Raylib.GetCurrentMonitor()));
            Assert.True(window.FullScreen);
            Assert.Equal(monitor, window.RenderSize);
            Assert.Equal(1, store.GetInt(StoredKeys.FullScreen));
            driver.Shot(Path.Combine(shots, "settings-full.png"));
            driver.Tap("SettingsBack");
            driver.Seconds(1);
            driver.Tap("PlayOffline");
            Assert.True(driver.Until(() => Controllers.self?.playerController.currentTurn != 0, 8), "no match started");
            driver.Seconds(2);
            driver.Shot(Path.Combine(shots, "match-full.png"));
            AssertBoardCentred(host, "full screen");

            // Back to a window, then a resize while the match runs.
            window.FullScreen = false;
            driver.Seconds(0.5f);
            Assert.Equal(new Vector2(540, 960), window.RenderSize);
            Raylib.SetWindowSize(1200, 700);
            driver.Seconds(0.5f);
            Assert.Equal(new Vector2(1200, 700), host.ScreenSize);
            AssertBoardCentred(host, "resized to 1200 x 700");
            driver.Shot(Path.Combine(shots, "match-1200x700.png"));
            Assert.Equal(0, store.GetInt(StoredKeys.FullScreen));
            Assert.Empty(host.Errors);
            Shots.CheckAndKeep(shots);
        }
        finally
        {
            Input.devicePointerIgnored = false;
        }
    }

    /// <summary>The board's middle shows near the middle (the camera looks down the board at a slant) of the area the gameplay page leaves it (a wide window
    /// keeps a column on the right for the cards and the dice buttons), in the window's present size.</summary>
    static void AssertBoardCentred(EngineHost host, string when)
    {
        var cam = Quelbrod.Engine.Rendering.Camera.Main!;
        var free = Controllers.self!.cameraController.frame.board;
        var board = Controllers.self.environmentController.Transform.Position;
        var at = cam.WorldToScreenPoint(board);
        float width = host.ScreenSize.X, middle = (free.x + free.width / 2) * width;
        Assert.True(MathF.Abs(at.X - middle) < free.width * width * 0.25f,
            $"{when}: the board's middle shows at x {at.X} of {width}, its free area's middle is at {middle}");
    }
}
