/*
 * Runs the whole game headless through App and judges the demo by its exit code and its log. A
 * fixed time step and a given seed make a run repeatable, which the second test relies on.
 */
using System.Text.RegularExpressions;

namespace Quelbrod.EndToEnd.Tests;

public partial class DemoTests
{
    [GeneratedRegex(@"face ([1-6]) up")]
    private static partial Regex FaceRead();

    /// <summary>
    /// 600 steps of 0.0167 give about ten simulated seconds for the throw and the settling.
    /// </summary>
    static string[] Headless(int seed) =>
        ["--headless", "--demo", "--frames", "600", "--fixed-dt", "0.0167", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void A_headless_demo_throws_the_die_and_reads_the_face_it_settles_on(int seed)
    {
        using var app = new App();
        var run = app.Run(Headless(seed));

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}\n{run.Log}");
        Assert.Contains("Demo: throw 1,", run.Log);
        Assert.Matches(FaceRead(), run.Log);
        Assert.Contains("Ran 600 frames", run.Log);
    }

    [Fact]
    public void The_same_seed_throws_the_same_faces()
    {
        using var app = new App();
        // Keeps just the demo's own lines, so other log output cannot make two runs differ.
        string Throws() => string.Join('\n', app.Run(Headless(5)).Log.Split('\n').Where(l => l.StartsWith("Demo:", StringComparison.Ordinal)));

        var first = Throws();
        // Rules out two empty results passing as equal.
        Assert.Matches(FaceRead(), first);
        Assert.Equal(first, Throws());
    }
}
