/*
 * Reads the command line and runs one of the window benchmarks, or by default compares the game
 * with a bare program. Compare starts this same executable again through Child, once as "bare" and
 * once as "game" in each round, and picks the median out of the text line each child prints. That
 * makes the printed line a contract between Report.Line, Child and Field. Main returns 1 without a
 * display and 2 with the usage text for an unknown mode; otherwise the chosen benchmark gives the
 * exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Quelbrod.Engine.Raylib;

namespace Quelbrod.Bench.Window;

/// <summary>
/// Window benchmarks, run under a display (xvfb-run): the game's frame time during a match against a bare
/// Raylib-cs program, in alternating child processes so both see the same machine; and memory over a match.
/// </summary>
public static class Program
{
    const string Usage = """
        usage: Quelbrod.Bench.Window [compare] [--rounds N] [--seconds S] [--size WxH] [--seed N] [--direct]
               Quelbrod.Bench.Window bare|game [--seconds S] [--size WxH] [--seed N] [--direct]
               Quelbrod.Bench.Window memory [--size WxH] [--seed N] [--render-every K] [--direct] [--no-pacer]
               Quelbrod.Bench.Window memory --exe [--frames N] [--separate-server] [--game PATH] [--server PATH] [--size WxH] [--seed N]
        """;

    public static int Main(string[] args)
    {
        if (!Display.IsAvailable)
        {
            Console.Error.WriteLine("No display: run under xvfb-run -a -s \"-screen 0 1280x1024x24\".");
            return 1;
        }
        // The mode is optional and only looked for in first place, so "--rounds 2" alone means
        // compare with two rounds.
        string mode = args.Length > 0 && !args[0].StartsWith("--", StringComparison.Ordinal) ? args[0] : "compare";
        int rounds = Int(args, "--rounds", 4), seed = Int(args, "--seed", 7), every = Int(args, "--render-every", 4);
        double seconds = Int(args, "--seconds", 15);
        // The game drawing its whole scene every frame, without the cached layer of still scenery.
        bool direct = args.Contains("--direct");
        var size = Arg(args, "--size") ?? "540x960";
        var wh = size.Split('x');
        int w = int.Parse(wh[0], CultureInfo.InvariantCulture), h = int.Parse(wh[1], CultureInfo.InvariantCulture);
        // The guarded "memory" arm must stand before the plain one, which would otherwise take
        // --exe runs too.
        return mode switch
        {
            "bare" => BareScene.Run(seconds, w, h),
            "game" => GameRun.FrameTime(seconds, w, h, seed, direct),
            "memory" when args.Contains("--exe") => ProcessRun.Run(Int(args, "--frames", 6000), seed, size, args.Contains("--separate-server"),
                Arg(args, "--game"), Arg(args, "--server")),
            "memory" => GameRun.WholeMatch(w, h, seed, every, direct, pace: !args.Contains("--no-pacer")),
            "compare" => Compare(rounds, seconds, size, seed, direct),
            _ => Fail(Usage),
        };
    }

    static int Compare(int rounds, double seconds, string size, int seed, bool direct)
    {
        Console.WriteLine($"# {Environment.ProcessorCount} logical cores, {size}, {rounds} rounds of {seconds} s each, game and bare program alternating");
        var game = new List<double>();
        var bare = new List<double>();
        for (int r = 0; r < rounds; r++)
        {
            foreach (var mode in new[] { "bare", "game" })
            {
                // Both children of a round get the same seed, and each round the next one: from 7,
                // four rounds use 7, 8, 9 and 10.
                var line = Child(mode, seconds, size, seed + r, direct);
                Console.WriteLine($"round {r + 1}: {line}");
                var median = Field(line, "median");
                // A child without a usable median has its line printed but adds nothing to the
                // lists.
                if (double.IsNaN(median)) continue;
                (mode == "game" ? game : bare).Add(median);
            }
        }
        if (game.Count == 0 || bare.Count == 0) return 1;
        // Copies in the order of the rounds, taken before the lists are sorted in place, because
        // the ratios pair the rounds by position.
        var gameByRound = game.ToList();
        var bareByRound = bare.ToList();
        game.Sort(); bare.Sort();
        // Needs a sorted list that is not empty. For an even count it takes the upper of the
        // middle two: with four rounds, the third smallest.
        double Med(List<double> l) => l[l.Count / 2];
        var ratios = string.Join(", ", gameByRound.Zip(bareByRound, (g, b) => (g / b).ToString("F2", CultureInfo.InvariantCulture)));
        Console.WriteLine(FormattableString.Invariant(
            $"summary: game median frame min {game[0]:F2} / median {Med(game):F2} ms ({1000 / Med(game):F0} fps); ") +
            FormattableString.Invariant($"bare min {bare[0]:F2} / median {Med(bare):F2} ms ({1000 / Med(bare):F0} fps); game / bare {Med(game) / Med(bare):F2}x ") +
            $"(per round: {ratios})");
        return 0;
    }

    static string Child(string mode, double seconds, string size, int seed, bool direct)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { mode, "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--size", size, "--seed", seed.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        if (direct) psi.ArgumentList.Add("--direct");
        using var p = Process.Start(psi)!;
        // Read in the background while the loop below reads standard output; otherwise a child
        // that filled the error pipe would block, and both processes would wait for each other.
        var err = p.StandardError.ReadToEndAsync();
        string? result = null;
        while (p.StandardOutput.ReadLine() is { } l)
            if (l.StartsWith(mode + ":", StringComparison.Ordinal)) result = l;
        p.WaitForExit();
        // The last line starting with the mode wins. Without one, the exit code and the last
        // non-empty error line stand in, so the printed round shows why it failed.
        return result ?? $"{mode}: no result (exit {p.ExitCode}) {err.Result.Split('\n').LastOrDefault(s => s.Length > 0)}";
    }

    static double Field(string line, string name)
    {
        // Takes the text between the name and the next space: in "game: 900 frames, median 8.125
        // ms" the field "median" gives 8.125. A missing or unreadable number gives NaN.
        int i = line.IndexOf(name + " ", StringComparison.Ordinal);
        if (i < 0) return double.NaN;
        var rest = line[(i + name.Length + 1)..];
        int end = rest.IndexOf(' ');
        return double.TryParse(end < 0 ? rest : rest[..end], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : double.NaN;
    }

    static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// The fallback is used only when the option is missing or has no value after it; a value that
    /// is not a whole number throws, so "--seconds 1.5" fails.
    /// </summary>
    static int Int(string[] args, string name, int fallback) =>
        Arg(args, name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }
}

/// <summary>
/// Formats a run as the line Compare reads back: Child needs the "name:" start and Field the
/// "median " with a space after its number. The invariant format matches Field's parsing, and a run
/// without frames prints NaN, which is then skipped.
/// </summary>
internal static class Report
{
    public static void Line(string name, FrameTimes t, string extra) => Console.WriteLine(FormattableString.Invariant(
        $"{name}: {t.Count} frames, median {t.Median:F3} ms ({1000 / t.Median:F0} fps), p10 {t.Pct(0.1):F3}, p90 {t.Pct(0.9):F3}, p99 {t.Pct(0.99):F3} ms; {extra}"));
}
