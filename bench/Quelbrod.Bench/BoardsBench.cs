using System.Diagnostics;
using Quelbrod.Game.Dice;
using Quelbrod.Rules;

namespace Quelbrod.Bench;

/// <summary>
/// What a new board costs the game thread: laying one from a seed, the hard bot's table of turns on it (built on
/// its first turn of the match), and one choice of the hard bot once the table stands.
/// </summary>
public sealed class BoardsBench : IBenchmark
{
    public string Name => "boards";
    public string Description => "a board from a seed, the hard bot's table on a new board, one hard choice";

    public void Run(BenchOptions options)
    {
        int boards = options.Quick ? 200 : 2000;
        Time("board from a seed", boards, i => Board.FromSeed(i + 1));
        Time("hard bot's table", options.Quick ? 20 : 200, i => ExpectedTurns.For(Board.FromSeed(10_000 + i), Board.Squares, 1));
        var board = Board.FromSeed(7);
        var views = Enumerable.Range(1, Board.Squares - 1).Select(s => new BotView(1, s, 2, 1, Board.Squares - s, 2)).ToArray();
        BotPowers.Choose(BotLevel.Hard, board, Board.Squares, views[0]);
        Time("hard choice", options.Quick ? 20_000 : 200_000, i => BotPowers.Choose(BotLevel.Hard, board, Board.Squares, views[i % views.Length]));
    }

    static void Time<T>(string what, int count, Func<int, T> work)
    {
        for (int i = 0; i < Math.Min(count, 50); i++) work(count + i);
        var each = new double[count];
        var total = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            var sw = Stopwatch.StartNew();
            work(i);
            each[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(each);
        Console.WriteLine($"boards: {what,-18} median {each[count / 2]:F4} ms, p99 {each[Math.Min(count - 1, count * 99 / 100)]:F4} ms, max {each[^1]:F4} ms ({count} runs, {total.Elapsed.TotalSeconds:F2} s)");
    }
}
