using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Engine.Raylib;
using Quelbrod.Engine.Rendering;
using Quelbrod.Engine.Storage;
using Quelbrod.Game.Match;
using Quelbrod.Game.Scene;
using Raylib_cs;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>
/// The still scenery drawn once into a cached layer must give the picture the whole scene drawn afresh gives,
/// on every frame: while the camera is nudged and right after, when a still thing changes colour or moves, and
/// after the window changes size.
/// </summary>
[Collection(InProcess.Name)]
public sealed class StillSceneryWindowTests
{
    [WindowFact]
    public void The_cached_still_scenery_matches_the_scene_drawn_afresh_through_nudges_changes_and_resizes()
    {
        using var app = new App();
        using var host = new EngineHost(5) { Store = new KeyValueStore() };
        using var window = new RaylibBackend("Quelbrod still scenery test", 540, 960);
        GameScene.Install(host, new GameLaunch(5, "offline", null, null, app.DataDir));
        if (host.CurrentScene < 0) host.LoadSceneNow(0);
        var play = new WindowDriver(host, window);
        Assert.True(play.Until(() => GlobalData.isInGamePlay, 20), "the match never started");
        play.Seconds(1.5f);
        int held = Same("a settled match");
        Assert.True(held > 20, $"the layer held {held} things in a settled match");

        // A nudge moves the camera for a few frames and puts it back; every frame on the way must be right.
        Controllers.self!.cameraController.Nudge(0.6f);
        for (int i = 0; i < 30; i++)
        {
            play.Frame(draw: true);
            Same($"frame {i} of a nudge");
        }

        // A still thing repainted, then moved, is seen at once.
        var board = host.Objects.First(o => o.ActiveInHierarchy && o.Name == "Table").GetComponent<MeshRenderer>()!;
        play.Seconds(0.5f);
        board.Material.Color = new Quelbrod.Engine.Rendering.Color(0.9f, 0.3f, 0.3f);
        play.Frame(draw: true);
        Same("the table repainted");
        board.Transform.LocalPosition += new Vector3(0.4f, 0, 0);
        play.Frame(draw: true);
        Same("the table moved");

        foreach (var (w, h) in new[] { (1200, 700), (400, 1000) })
        {
            Raylib.SetWindowSize(w, h);
            for (int i = 0; i < 40; i++)
            {
                play.Frame(draw: true);
                if (i % 8 == 0) Same($"frame {i} after a resize to {w} x {h}");
            }
            Assert.Equal(new Vector2(w, h), host.ScreenSize);
            Assert.True(Same($"{w} x {h}") > 20, $"no layer at {w} x {h}");
        }
        Assert.Empty(host.Errors);

        // The frame just drawn, captured once from the layer and once drawn in full; a stale layer differs in
        // thousands of pixels, and the two ways of drawing the same frame in a few at most (rounding on edges).
        int Same(string when)
        {
            var cached = window.CaptureScreen()!;
            int fromLayer = window.SceneStats.FromLayer;
            window.CacheStillScenery = false;
            var direct = window.CaptureScreen()!;
            window.CacheStillScenery = true;
            int differing = 0;
            for (int i = 0; i < cached.Pixels.Length; i += 4)
                if (cached.Pixels[i] != direct.Pixels[i] || cached.Pixels[i + 1] != direct.Pixels[i + 1] || cached.Pixels[i + 2] != direct.Pixels[i + 2])
                    differing++;
            Assert.True(differing <= cached.Width * cached.Height / 2000, $"{when}: {differing} pixels differ from the scene drawn in full");
            return fromLayer;
        }
    }
}
