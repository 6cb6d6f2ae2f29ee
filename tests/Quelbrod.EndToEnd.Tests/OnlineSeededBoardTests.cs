/*
 * Checks that the board chosen by the hosting game is the one both games play on. Before either
 * process starts, the test writes a store.json into each game's data folder, with the new-board
 * setting on for the first game and off for the second. The first game enters a room before the
 * second is started, which makes it the host. When both have exited with code 0, their summaries
 * must agree on the seed, the winner, the steps and the trails, and neither log may show a refused
 * call.
 */
using System.Text.Json;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>A host who plays a new board each match lays it for both games, and the server referees the race on it.</summary>
public class OnlineSeededBoardTests
{
    [Fact]
    public void The_hosts_seeded_board_is_the_board_both_games_and_the_referee_play_on()
    {
        using var server = ServerProcess.Start(OnlineMatchTests.ShortRaceServer);
        using var first = new App();
        using var second = new App();
        var summaries = new[] { Path.Combine(first.Folder, "s.json"), Path.Combine(second.Folder, "s.json") };
        string[] Args(int i) => ["--headless", "--autoplay", "online", "--server", server.Url, "--seed", (21 + i).ToString(), "--summary", summaries[i]];
        // Only the host's choice counts: the guest, who would play the classic board, plays the host's.
        foreach (var (app, choice) in new[] { (first, 1), (second, 0) })
        {
            // The settings must be on disk before the process starts. CreateDirectory does nothing
            // when the folder is already there.
            Directory.CreateDirectory(app.DataDir);
            // For the host this writes {"ints":{"NewBoardEachMatch":1},"strings":{}}, and for the
            // guest the same with 0.
            File.WriteAllText(Path.Combine(app.DataDir, "store.json"),
                JsonSerializer.Serialize(new { ints = new Dictionary<string, int> { ["NewBoardEachMatch"] = choice }, strings = new { } }));
        }

        using var a = first.Start(Args(0), OnlineMatchTests.ShortRace);
        // Without this wait the second game could be first into a room and become the host, and
        // its setting of 0 would then decide the board.
        Assert.True(Wait.Until(() => first.ReadLog().Contains("Self Player Joined Room.."), 60), "the first game never entered a room\n" + first.ReadLog());
        using var b = second.Start(Args(1), OnlineMatchTests.ShortRace);

        Assert.True(a.WaitForExit(TimeSpan.FromMinutes(8)), "the first game never finished\n" + Logs.Tail(first.ReadLog()));
        Assert.True(b.WaitForExit(TimeSpan.FromMinutes(2)), "the second game never finished\n" + Logs.Tail(second.ReadLog()));
        Assert.True(a.ExitCode == 0 && b.ExitCode == 0, $"exits {a.ExitCode} and {b.ExitCode}\n{Logs.Tail(first.ReadLog())}\n{Logs.Tail(second.ReadLog())}");

        using var x = JsonDocument.Parse(File.ReadAllText(summaries[0]));
        using var y = JsonDocument.Parse(File.ReadAllText(summaries[1]));
        var (one, two) = (x.RootElement, y.RootElement);
        Assert.Equal("Multiplayer", one.GetProperty("mode").GetString());
        var seed = one.GetProperty("boardSeed").GetInt32();
        // Equality alone would also pass if both games reported 0, so the seed is first shown to
        // be set.
        Assert.NotEqual(0, seed);
        Assert.Equal(seed, two.GetProperty("boardSeed").GetInt32());
        Assert.Equal(one.GetProperty("winnerSide").GetInt32(), two.GetProperty("winnerSide").GetInt32());
        // Steps and trails are compared as raw JSON, so a single differing entry or a different
        // order fails the test.
        Assert.Equal(one.GetProperty("steps").GetRawText(), two.GetProperty("steps").GetRawText());
        Assert.Equal(one.GetProperty("trails").GetRawText(), two.GetProperty("trails").GetRawText());
        // Every call of the match fitted the race the referee followed.
        Assert.DoesNotContain("the room refused", first.ReadLog() + second.ReadLog());
    }
}
