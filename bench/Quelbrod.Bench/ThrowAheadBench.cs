/*
 * Times ThrowRehearsal.Fly on a live match scene, first for one die and then for the pair, and
 * prints the average number of physics steps per flight. One host serves both cases, and frames
 * are run after each change to the scene before anything is measured.
 */
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Game;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Game.Scene;

namespace Quelbrod.Bench;

/// <summary>
/// A dealt throw flown ahead in a copy of the dice world, on the match's scene: the work the thrower's game does in
/// the one frame the deal arrives, before its dice leave the hand.
/// </summary>
public sealed class ThrowAheadBench : IBenchmark
{
    public string Name => "ahead";
    public string Description => "a dealt throw flown ahead to rest in a copy of the dice world: one die, then the pair";

    public void Run(BenchOptions options)
    {
        int samples = options.Quick ? 40 : 300;
        ProcessState.Reset();
        using var host = new EngineHost(3) { Store = new Engine.Storage.KeyValueStore() };
        GameScene.Install(host, new GameLaunch(3, null, null, null, Path.GetTempPath()));
        var pc = Controllers.self!.playerController;
        GlobalData.isInGamePlay = true;
        pc.InstantiatePlayers();
        for (int i = 0; i < 10; i++) host.Frame(1f / 60f);
        var self = pc.selfPlayerView;
        var walls = Controllers.self.environmentController.playAreaCollider;
        // Activated a frame before measuring; the same object is then passed to Fly.
        walls.SetActive(true);
        host.Frame(1f / 60f);

        Harness.Header();
        foreach (var (power, label) in new[] { (0, "ahead: one die to rest"), (1, "ahead: the pair to rest") })
        {
            // The same power must go to DiceOf below; half a second of frames runs in between.
            self.ChoosePower(power, false);
            for (int i = 0; i < 30; i++) host.Frame(1f / 60f);
            var dice = DealtThrow.DiceOf(self, power);
            int steps = 0, flights = 0;
            Harness.Measure(label, () =>
            {
                // Sideways either way, but y stays at 0.2 or more.
                var dir = new Vector3(Rand.Range(-1f, 1f), Rand.Range(0.2f, 1f), 0);
                var f = ThrowRehearsal.Fly(dice, dir, walls)!;
                // The longest flight counts, not the sum: dice taking 90 and 120 steps add 120.
                steps += f.Max(x => x.Steps);
                flights++;
            }, warmup: 40, samples: samples);
            // At 60 steps a second, an average of 150 steps prints as 2.5 s.
            Console.WriteLine($"{label}: {steps / (double)flights:F0} physics steps a throw ({steps / (double)flights / 60:F1} s of flight and wait)");
        }
    }
}
