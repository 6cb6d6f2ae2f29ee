/*
 * Plays an offline match in a real window and prints what it cost, either in frame time or in
 * memory. Both runs build a host with NewHost and hand it to GameLoop.Run with a callback that
 * gathers figures frame by frame, then report once the loop returns. The callbacks follow the
 * match through the static flags in GlobalData. The exit code is 0 only when the host recorded no
 * errors.
 */
using System.Diagnostics;
using Quelbrod.Engine;
using Quelbrod.Engine.Hosting;
using Quelbrod.Engine.Raylib;
using Quelbrod.Engine.Rendering;
using Quelbrod.Engine.Storage;
using Quelbrod.Game.Match;
using Quelbrod.Game.Scene;

namespace Quelbrod.Bench.Window;

/// <summary>The game itself in a window, a bot playing the local player offline, as the executable runs it.</summary>
internal static class GameRun
{
    /// <summary>Uncapped, real frame time: the frame cost during a match, from one second after it starts.</summary>
    public static int FrameTime(double seconds, int width, int height, int seed, bool direct)
    {
        // With direct set, still scenery is not cached. The window is declared before the host, so
        // it is disposed after it.
        using var window = new RaylibBackend("Quelbrod bench", width, height) { CacheStillScenery = !direct };
        using var host = NewHost(window, seed);
        var times = new FrameTimes();
        long draws = 0, triangles = 0, redrawn = 0;
        double inMatch = 0;
        long last = Stopwatch.GetTimestamp();
        bool measuring = false;
        GameLoop.Run(host, window, new LoopOptions(), () =>
        {
            long now = Stopwatch.GetTimestamp();
            // Time from one callback to the next, so it covers the whole loop turn. The timestamp
            // moves on even when the frame is skipped below, which keeps skipped time out of the
            // next sample.
            double ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            last = now;
            // Frames outside a match are ignored; once measuring has begun, the end of the match
            // also ends the run.
            if (!GlobalData.isInGamePlay || GlobalData.isGameOver)
            {
                if (measuring) host.Quit();
                return;
            }
            inMatch += ms / 1000;
            // The first second of a match carries its set-up (figures, first uploads).
            if (inMatch < 1) return;
            // The flag is set at the end of the callback, so the frame that crosses the one-second
            // mark is not recorded and sampling starts with the next.
            if (measuring)
            {
                times.Add(ms);
                draws += window.SceneStats.Draws;
                triangles += window.SceneStats.Triangles;
                if (window.SceneStats.LayerRedrawn) redrawn++;
            }
            measuring = true;
            // The discarded second is added back: for 10 seconds of samples the run quits at 11
            // seconds of match. The census is printed only here, not when the match ends first.
            if (inMatch >= seconds + 1) { host.Quit(); Census(host); }
        });
        var (rss, peak) = Memory.Now();
        // Keeps the averages from dividing by zero when no frame was recorded.
        int n = Math.Max(1, times.Count);
        Report.Line("game", times, $"triangles {triangles / n}, draws {draws / n}, still layer redrawn {redrawn} times, rss {rss:F0} MiB, peak {peak:F0} MiB, errors {host.Errors.Count}");
        return host.Errors.Count == 0 ? 0 : 1;
    }

    /// <summary>A whole match at a fixed 1/60 s, drawing one frame in <paramref name="renderEvery"/>: memory over the match.</summary>
    public static int WholeMatch(int width, int height, int seed, int renderEvery, bool direct, bool pace = true)
    {
        using var window = new RaylibBackend("Quelbrod bench", width, height) { CacheStillScenery = !direct };
        using var host = NewHost(window, seed);
        var samples = new List<(int frame, double rss, long managed, long committed, double native, double nativeFree)>();
        int frame = 0;
        bool started = false;
        double atStart = 0, lastPeak = 0;
        int peakFrame = 0;
        long allocatedAtStart = 0;
        int frameAtStart = 0, gen0AtStart = 0, gen1AtStart = 0, gen2AtStart = 0;
        // A fixed step makes 60 frames one second of game time however long they really take. This
        // callback only samples and never quits the host, so the run lasts until the loop ends.
        GameLoop.Run(host, window, new LoopOptions { FixedDt = 1f / 60f, RenderEvery = renderEvery, PaceMemory = pace }, () =>
        {
            frame++;
            // Baselines are taken once, on the first frame in play, so loading and menus stay out
            // of the match's allocation and collection counts.
            if (!started && GlobalData.isInGamePlay)
            {
                started = true;
                atStart = Memory.Now().rssMiB;
                allocatedAtStart = GC.GetTotalAllocatedBytes();
                frameAtStart = frame;
                (gen0AtStart, gen1AtStart, gen2AtStart) = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
            }
            // The peak is checked every tenth frame, so the frame reported can be up to nine later
            // than the real one: a peak at frame 41 shows as 50.
            if (frame % 10 == 0)
            {
                var (_, peakNow) = Memory.Now();
                if (peakNow > lastPeak) (lastPeak, peakFrame) = (peakNow, frame);
            }
            // One sample per two seconds of game time. Passing false reads the managed size
            // without forcing a collection, which would distort the run.
            if (frame % 120 == 0)
            {
                var (native, nativeFree) = Memory.NativeHeap();
                samples.Add((frame, Memory.Now().rssMiB, GC.GetTotalMemory(false), GC.GetGCMemoryInfo().TotalCommittedBytes, native, nativeFree));
            }
        });
        var (rss, peak) = Memory.Now();
        Console.WriteLine($"memory: {(GC.GetTotalAllocatedBytes() - allocatedAtStart) / 1024.0 / Math.Max(1, frame - frameAtStart):F1} KiB allocated a frame in the match, " +
                          $"{GC.CollectionCount(0) - gen0AtStart} gen-0 / {GC.CollectionCount(1) - gen1AtStart} gen-1 / {GC.CollectionCount(2) - gen2AtStart} gen-2 collections");
        Console.WriteLine($"memory: {frame} frames ({frame / 60.0:F0} s of game time), rss at the match's start {atStart:F0} MiB, " +
                          $"at the end {rss:F0} MiB, peak {peak:F0} MiB (first seen by frame {peakFrame}), errors {host.Errors.Count}");
        // Thins the table to between 10 and 19 rows once there are ten samples or more: 95 samples
        // give step 9 and 11 rows, 19 give step 1 and 19 rows. Fewer than ten are all printed.
        int step = Math.Max(1, samples.Count / 10);
        for (int i = 0; i < samples.Count; i += step)
            Console.WriteLine($"memory:   frame {samples[i].frame,6}  rss {samples[i].rss,5:F0} MiB  managed {samples[i].managed / 1048576.0,5:F0} MiB " +
                              $"(committed {samples[i].committed / 1048576.0,3:F0})  C heap {samples[i].native,5:F1} MiB in use, {samples[i].nativeFree,4:F1} free");
        return host.Errors.Count == 0 ? 0 : 1;
    }

    /// <summary>What the scene holds to draw, by mesh and owner: where the triangles come from.</summary>
    static void Census(EngineHost host)
    {
        var d = new Dictionary<string, (int n, int tris)>();
        foreach (var go in host.Objects)
        {
            if (!go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
                if (c is MeshRenderer { IsActiveAndEnabled: true } mr)
                {
                    // Transparent and opaque uses of a mesh are counted apart, and so are uses
                    // under different owners.
                    var k = mr.Mesh.Name + (mr.Material.Transparent ? " (T)" : "") + " " + RootName(go);
                    // A miss leaves v at (0, 0), so the first renderer needs no separate case.
                    d.TryGetValue(k, out var v);
                    // Three indices make a triangle: a mesh with 36 indices adds 12.
                    d[k] = (v.n + 1, v.tris + mr.Mesh.Indices.Length / 3);
                }
        }
        foreach (var (k, v) in d.OrderByDescending(kv => kv.Value.tris))
            Console.WriteLine($"census: {k,-40} {v.n,4} renderers {v.tris,7} triangles");
    }

    // The object just under the scene's top level that a renderer belongs to (Scenery, Character, Board...).
    static string RootName(GameObject go)
    {
        // Climbs until the parent has no parent of its own. In Root > Board > Piece, Piece and
        // Board both give Board; an object without a parent gives its own name.
        var t = go.Transform;
        while (t.Parent?.Parent != null) t = t.Parent;
        return t.GameObject.Name;
    }

    static EngineHost NewHost(RaylibBackend window, int seed)
    {
        var host = new EngineHost(seed) { Store = new KeyValueStore(), Audio = window.Audio };
        Time.targetFrameRate = 0;
        // A fresh directory for each run, so data saved there by an earlier run cannot affect this
        // one.
        var data = Directory.CreateTempSubdirectory("quelbrod-bench-").FullName;
        GameScene.Install(host, new GameLaunch(seed, "offline", null, null, data));
        // Loads the first scene only if installing the game left none current.
        if (host.CurrentScene < 0) host.LoadSceneNow(0);
        return host;
    }
}
