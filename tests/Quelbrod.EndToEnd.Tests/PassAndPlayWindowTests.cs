/*
 * Drives a pass-and-play match in a real window inside the test process, at three window sizes. A
 * WindowDriver runs the engine's frames and stands in for the player with taps and drags on named
 * objects. The test goes from the menu through the setup to the match, throws once for each seat,
 * then pauses with the P key and resumes. Shot saves a picture at the main stages and fails if it
 * looks blank.
 */
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Engine.Raylib;
using Quelbrod.Engine.Storage;
using Quelbrod.Game.Match;
using Quelbrod.Game.Scene;
using Quelbrod.Game.Ui;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>Pass-and-play in a real window: the setup, both seats throwing by mouse drags in turn, and the pause.</summary>
[Collection(InProcess.Name)]
public sealed class PassAndPlayWindowTests
{
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1200, 700)]
    [InlineData(400, 1000)]
    public void Two_players_take_turns_throwing_by_mouse_and_the_p_key_pauses(int width, int height)
    {
        using var app = new App();
        using var host = new EngineHost(6) { Store = new KeyValueStore() };
        using var window = new RaylibBackend("Quelbrod pass and play test", width, height);
        // Keeps the machine's real mouse from mixing with the driver's taps and drags.
        Input.devicePointerIgnored = true;
        GameScene.Install(host, new GameLaunch(6, null, null, null, app.DataDir));
        if (host.CurrentScene < 0) host.LoadSceneNow(0);
        var play = new WindowDriver(host, window);
        // The page name alone is not enough: a tap while the navigation is still loading could be
        // lost, so that must be over too.
        Assert.True(play.Until(() => UI.Instance.IsAlive() && UI.Instance!.currentActivePage?.Name == "Menu" && !Navigation.Instance!.isLoading, 20),
            "the menu never came up");
        play.Seconds(1);
        Shot(play, app, "menu");

        play.Tap("PassAndPlay");
        play.Seconds(0.3f);
        Shot(play, app, "setup");
        play.Tap("PassStart");
        // A delegate, not a stored value, so the controller is looked up afresh at each use, and
        // first when the match is being waited for.
        var pc = () => Controllers.self!.playerController;
        // A currentTurn of 0 means that no seat has the turn yet; the seats are 1 and -1.
        Assert.True(play.Until(() => GlobalData.isInGamePlay && pc().currentTurn != 0, 10), "the match never started");

        // Two turns, one for each seat, each thrown by a drag over the board.
        var thrown = new HashSet<int>();
        for (int turn = 0; turn < 2; turn++)
        {
            // The seat is held before the throw, because TurnView follows the turn and the checks
            // after it are about the player who threw.
            var seat = pc().TurnView;
            int side = seat.side;
            play.Seconds(0.6f);
            play.Tap("SingleDie");
            Assert.True(play.Until(() => seat.readyToSwipe, 3), $"side {side}: the die never came to hand");
            play.Seconds(0.4f);
            Shot(play, app, $"hand{side}");
            var size = host.ScreenSize;
            // The drag is given in shares of the screen so that it fits all three sizes: on
            // 540x960 it runs from (270, 432) to about (281, 672).
            play.Drag(new Vector2(size.X * 0.5f, size.Y * 0.45f), new Vector2(size.X * 0.52f, size.Y * 0.7f));
            // The sides are 1 and -1, so negating one gives the other: after side 1 throws,
            // currentTurn must become -1.
            Assert.True(play.Until(() => pc().currentTurn == -side, 20), $"side {side}: the turn never passed");
            thrown.Add(side);
            Assert.True(seat.currentSteps > 0, $"side {side} did not walk");
            if (turn == 1) Shot(play, app, "second-turn");
        }
        // The set shows that both seats threw; two throws by the same side would leave a single
        // entry.
        Assert.Equal(new HashSet<int> { 1, -1 }, thrown);

        // The key is held down for one whole frame before its release, so that a frame sees the
        // press.
        Input.FeedKey(Key.P, true);
        play.Frame();
        Input.FeedKey(Key.P, false);
        play.Frames(2);
        Assert.True(MatchPause.IsPaused, "P did not pause");
        Shot(play, app, "paused");
        play.Tap("Resume");
        Assert.False(MatchPause.IsPaused);
        Assert.Empty(host.Errors);
    }

    static void Shot(WindowDriver play, App app, string name)
    {
        // The pictures go to the folder named by the environment variable, or to the app's own
        // folder when it is not set.
        var dir = Environment.GetEnvironmentVariable("QUELBROD_TEST_SHOTS") ?? app.Folder;
        Directory.CreateDirectory(dir);
        var size = EngineHost.Current!.ScreenSize;
        // The size in the file name keeps the three window sizes from overwriting one another in a
        // shared folder.
        var path = Path.Combine(dir, $"pass-{name}-{size.X}x{size.Y}.png");
        play.Shot(path);
        // A blank picture holds one colour or very few, while a drawn page has far more than 64.
        Assert.True(Png.Read(path).DistinctColours() > 64, $"{path} is blank");
    }
}
