/*
 * Plays whole matches frame by frame and prints throughput with median and 99th-percentile frame
 * times. Run calls Play once to warm up and then once per seed; Play appends frame times in
 * milliseconds to the lists it is handed, and Pct reads them after sorting. The match itself lives
 * in static state such as Controllers.self and GlobalData, so matches run one after another, each
 * starting with a reset.
 */
using System.Diagnostics;
using Quelbrod.Engine;
using Quelbrod.Game;
using Quelbrod.Game.Match;
using Quelbrod.Game.Scene;

namespace Quelbrod.Bench;

/// <summary>Whole bot-against-bot matches, headless, real physics at 1/60 s, on this one thread.</summary>
public sealed class MatchBench : IBenchmark
{
    public string Name => "match";
    public string Description => "headless bot-against-bot matches: matches per second and frame cost during throws";

    const float Dt = 1f / 60f;

    public void Run(BenchOptions options)
    {
        int matches = options.Quick ? 3 : 12;
        var throwFrames = new List<double>();
        var allFrames = new List<double>();
        double totalSeconds = 0, simulated = 0;
        long frames = 0;
        Play(seed: 1000, throwFrames, new List<double>()); // warm-up: JIT, pools, the physics world
        for (int i = 0; i < matches; i++)
        {
            // The watch spans all of Play, scene set-up and host disposal included, so frames/s
            // comes out lower than the frame times alone suggest.
            var sw = Stopwatch.StartNew();
            var (f, sim) = Play(seed: 1 + i, throwFrames, allFrames);
            totalSeconds += sw.Elapsed.TotalSeconds;
            frames += f;
            simulated += sim;
        }
        throwFrames.Sort();
        allFrames.Sort();
        Console.WriteLine($"match: {matches} matches, {matches / totalSeconds:F2} matches/s on one thread, " +
                          $"{simulated / matches:F0} s of game time and {frames / matches} frames per match, " +
                          $"{frames / totalSeconds:F0} frames/s ({simulated / totalSeconds:F0}x real time)");
        Console.WriteLine($"match: every frame   median {Pct(allFrames, 0.5):F3} ms, p99 {Pct(allFrames, 0.99):F3} ms");
        Console.WriteLine($"match: throw frames  median {Pct(throwFrames, 0.5):F3} ms, p99 {Pct(throwFrames, 0.99):F3} ms ({throwFrames.Count} frames with dice in flight)");
    }

    /// <summary>
    /// Needs an ascending list. The index is q times the count, rounded down: of 50 samples, 0.99
    /// gives 49, the last. The cap keeps q = 1 in range, and an empty list gives 0.
    /// </summary>
    static double Pct(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];

    static (long frames, double simulated) Play(int seed, List<double> throwFrames, List<double> allFrames)
    {
        ProcessState.Reset();
        using var host = new EngineHost(seed) { Store = new Engine.Storage.KeyValueStore() };
        GameScene.Install(host, new GameLaunch(seed, null, null, null, Path.GetTempPath()));
        var pc = Controllers.self!.playerController;
        pc.humanTemplate = Templates.Figure("Human", +1, human: false);
        GlobalData.isInGamePlay = true;
        pc.InstantiatePlayers();
        // Hands each turn to the view of that side. It is subscribed before TogglePlayerTurn so
        // that a turn started there is heard, and removed in the finally because the static event
        // would otherwise keep calling this match's views.
        void OnTurn(int side) => (pc.selfPlayerView.side == side ? pc.selfPlayerView : pc.opponentPlayerView).YourTurn();
        MatchEvents.TurnStarted += OnTurn;
        pc.TogglePlayerTurn();
        long n = 0;
        // An hour of game time, about 216,000 frames, ends a match that never finishes; it is
        // still counted.
        long limit = (long)(60 * 60 / Dt);
        var tick = Stopwatch.StartNew();
        try
        {
            while (!GlobalData.isGameOver && n < limit)
            {
                // Read before the frame, which may clear the flags: the frame in which dice come
                // to rest still counts as a throw frame. It also stays outside the timed span.
                bool inFlight = InFlight(pc.selfPlayerView) || InFlight(pc.opponentPlayerView);
                long t0 = Stopwatch.GetTimestamp();
                host.Frame(Dt);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                allFrames.Add(ms);
                if (inFlight) throwFrames.Add(ms);
                n++;
            }
        }
        finally { MatchEvents.TurnStarted -= OnTurn; }
        return (n, Time.time);
    }

    static bool InFlight(PlayerView v) =>
        v.singleDiceView.diceView.isThrown || v.bombDiceView.diceView.isThrown || v.doubleDiceView.singleDiceList.Any(d => d.diceView.isThrown);
}
