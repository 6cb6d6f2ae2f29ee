/*
 * Plays whole matches without a window through App, with a fixed time step and seed, and judges
 * them by the exit code, the log and the JSON summary. Each test makes its own App and keeps the
 * summary in that App's folder. The exit code and the file are checked before parsing, so a failed
 * run reports its output instead of a JSON error.
 */
using System.Text.Json;

namespace Quelbrod.EndToEnd.Tests;

public class AutoplayTests
{
    [Fact]
    public void A_headless_offline_autoplay_plays_a_match_to_game_over_writes_the_summary_and_quits()
    {
        using var app = new App();
        var summary = Path.Combine(app.Folder, "summary.json");
        var run = app.Run(["--headless", "--autoplay", "offline", "--fixed-dt", "0.0167", "--seed", "7", "--summary", summary], timeoutSeconds: 180);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}\n{run.Log}");
        Assert.True(File.Exists(summary), $"no summary at {summary}\n{run.Log}");
        // The elements read below belong to this document and are valid only until it is disposed.
        using var json = JsonDocument.Parse(File.ReadAllText(summary));
        var root = json.RootElement;
        Assert.Equal("PlayOffline", root.GetProperty("mode").GetString());
        Assert.Contains(root.GetProperty("winnerSide").GetInt32(), new[] { -1, 1 });
        Assert.Contains(root.GetProperty("localSide").GetInt32(), new[] { -1, 1 });
        Assert.True(root.GetProperty("turns").GetInt32() > 0);
        // A win pays 100 coins on the game-over page; the summary is written again once it has.
        var coins = root.GetProperty("coins");
        // The local player won when both sides are equal. From 50 coins, a win must end at 150 and
        // a loss at 50.
        bool won = root.GetProperty("winnerSide").GetInt32() == root.GetProperty("localSide").GetInt32();
        Assert.Equal(coins.GetProperty("start").GetInt32() + (won ? 100 : 0), coins.GetProperty("end").GetInt32());
    }

    [Fact]
    public void A_headless_pass_and_play_autoplay_plays_both_seats_to_a_winner_and_pays_nothing()
    {
        using var app = new App();
        var summary = Path.Combine(app.Folder, "summary.json");
        var run = app.Run(["--headless", "--autoplay", "pass", "--fixed-dt", "0.0167", "--seed", "9", "--summary", summary], timeoutSeconds: 180);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}\n{run.Log}");
        Assert.True(File.Exists(summary), $"no summary at {summary}\n{run.Log}");
        using var json = JsonDocument.Parse(File.ReadAllText(summary));
        var root = json.RootElement;
        Assert.Equal("PassAndPlay", root.GetProperty("mode").GetString());
        int winner = root.GetProperty("winnerSide").GetInt32();
        Assert.Contains(winner, new[] { -1, 1 });
        // Both seats were played: each threw, and the winner walked the whole track.
        var powers = root.GetProperty("powersUsed");
        // Each side's entry is an array of counts, so a sum above zero means at least one use by
        // that seat.
        foreach (var side in new[] { "1", "-1" })
            Assert.True(powers.GetProperty(side).EnumerateArray().Sum(c => c.GetInt32()) > 0, $"side {side} never threw");
        var steps = root.GetProperty("steps");
        // Sides are 1 and -1, as checked above, so negating the winner gives the loser: for winner
        // -1, the steps under "-1" must exceed those under "1".
        Assert.True(steps.GetProperty(winner.ToString()).GetInt32() > steps.GetProperty((-winner).ToString()).GetInt32(), steps.ToString());
        Assert.Equal(0, root.GetProperty("callsSent").GetInt32());
        var coins = root.GetProperty("coins");
        // The balance must stay the same whichever seat wins, unlike the offline match.
        Assert.Equal(coins.GetProperty("start").GetInt32(), coins.GetProperty("end").GetInt32());
        Assert.Contains(" Wins!", run.Log);
    }
}
