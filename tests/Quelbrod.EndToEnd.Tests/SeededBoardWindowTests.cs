using Quelbrod.Engine;
using Quelbrod.Engine.Raylib;
using Quelbrod.Engine.Storage;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Scene;
using Quelbrod.Rules;
using Raylib_cs;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>
/// A player who asked for a new board each match sees it in the window: the pieces of a seeded board where
/// the classic ones lay, and a board laid again after the scene was drawn (a guest's, when the host's seed
/// comes) shows at once, the still scenery's cached layer included, at every window size.
/// </summary>
[Collection(InProcess.Name)]
public sealed class SeededBoardWindowTests
{
    [WindowFact]
    public void A_seeded_board_is_drawn_and_a_board_laid_again_shows_at_once_at_every_size()
    {
        using var app = new App();
        var store = new KeyValueStore();
        store.SetInt(StoredKeys.NewBoardEachMatch, 1);
        using var host = new EngineHost(5) { Store = store };
        using var window = new RaylibBackend("Quelbrod seeded board test", 540, 960);
        var shots = Path.Combine(app.Folder, "shots");
        Directory.CreateDirectory(shots);
        GameScene.Install(host, new GameLaunch(5, "offline", null, null, app.DataDir));
        if (host.CurrentScene < 0) host.LoadSceneNow(0);
        var play = new WindowDriver(host, window);
        Assert.True(play.Until(() => GlobalData.isInGamePlay, 20), "the match never started");
        play.Seconds(1.5f);
        var environment = Controllers.self!.environmentController;
        Assert.NotSame(Board.Classic, environment.board);
        var seeded = window.CaptureScreen()!;
        environment.ShowBoard(Board.Classic);
        play.Frame(draw: true);
        Assert.True(Differing(seeded, window.CaptureScreen()!) > 2000, "the seeded board looked like the classic one");

        foreach (var (seed, w, h) in new[] { (31, 540, 960), (32, 1200, 700), (33, 400, 1000) })
        {
            if (w != 540) Raylib.SetWindowSize(w, h);
            environment.ShowBoard(Board.FromSeed(seed));
            play.Frames(3);
            var cached = window.CaptureScreen()!;
            window.CacheStillScenery = false;
            var direct = window.CaptureScreen()!;
            window.CacheStillScenery = true;
            Assert.True(Differing(cached, direct) <= cached.Width * cached.Height / 2000, $"seed {seed} at {w} x {h}: the cached layer kept the old board");
            play.Shot(Path.Combine(shots, $"seeded-board-{w}x{h}.png"));
        }
        Assert.Empty(host.Errors);

        foreach (var shot in Directory.GetFiles(shots))
        {
            Assert.True(Png.Read(shot).DistinctColours() > 64, $"{shot} looks blank");
            var keep = Environment.GetEnvironmentVariable("QUELBROD_KEEP_SHOTS");
            if (!string.IsNullOrEmpty(keep)) File.Copy(shot, Path.Combine(keep, Path.GetFileName(shot)), overwrite: true);
        }
    }

    static int Differing(Quelbrod.Engine.Rendering.Texture a, Quelbrod.Engine.Rendering.Texture b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return int.MaxValue;
        int differing = 0;
        for (int i = 0; i < a.Pixels.Length; i += 4)
            if (a.Pixels[i] != b.Pixels[i] || a.Pixels[i + 1] != b.Pixels[i + 1] || a.Pixels[i + 2] != b.Pixels[i + 2])
                differing++;
        return differing;
    }
}
