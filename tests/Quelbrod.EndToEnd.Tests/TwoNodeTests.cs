/*
 * Plays one headless online match between two games on separate nodes and compares the JSON
 * summaries they write. The second game starts only once the first has logged that it is in a
 * room. Both must exit with code 0 before the summaries are read, and they are read before the App
 * folders holding them are deleted.
 */
using System.Text.Json;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>
/// Two server processes sharing one Redis, each game on its own node, so every message of the match
/// crosses from one node to the other.
/// </summary>
public class TwoNodeTests
{
    /// <summary>
    /// The games take the race length from their environment and the nodes from totalSteps; both
    /// say 24, so change them together.
    /// </summary>
    static readonly Dictionary<string, string> shortRace = new() { ["QUELBROD_Game__TotalSteps"] = "24" };

    [RedisTheory]
    [InlineData("Redis")]
    [InlineData("Orleans")]
    public void Games_on_two_nodes_play_a_whole_match_to_one_win_and_one_loss_on_the_same_board(string engine)
    {
        var prefix = "e2e-" + Guid.NewGuid().ToString("n")[..8];
        using var nodeA = ServerProcess.StartNode(prefix, nodeTimeoutSeconds: 10, totalSteps: 24, engine);
        using var nodeB = ServerProcess.StartNode(prefix, nodeTimeoutSeconds: 10, totalSteps: 24, engine);
        using var first = new App();
        using var second = new App();
        var summaries = new[] { Path.Combine(first.Folder, "s.json"), Path.Combine(second.Folder, "s.json") };
        string[] Args(int i, ServerProcess node) =>
            ["--headless", "--autoplay", "online", "--server", node.Url, "--seed", (21 + i).ToString(), "--summary", summaries[i]];

        using var a = first.Start(Args(0, nodeA), shortRace);
        Assert.True(Wait.Until(() => first.ReadLog().Contains("Self Player Joined Room.."), 60), "the first game never entered a room\n" + first.ReadLog());
        using var b = second.Start(Args(1, nodeB), shortRace);

        // The first wait covers the whole match; the second game, running alongside, then gets two
        // minutes more.
        Assert.True(a.WaitForExit(TimeSpan.FromMinutes(8)), "the first game never finished\n" + Logs.Tail(first.ReadLog()) + nodeA.Output + nodeB.Output);
        Assert.True(b.WaitForExit(TimeSpan.FromMinutes(2)), "the second game never finished\n" + Logs.Tail(second.ReadLog()));
        Assert.True(a.ExitCode == 0 && b.ExitCode == 0, $"exits {a.ExitCode}, {b.ExitCode}\n{Logs.Tail(first.ReadLog())}\n{Logs.Tail(second.ReadLog())}");

        using var x = JsonDocument.Parse(File.ReadAllText(summaries[0]));
        using var y = JsonDocument.Parse(File.ReadAllText(summaries[1]));
        var one = x.RootElement;
        var two = y.RootElement;
        Assert.Equal(("Multiplayer", "Multiplayer"), (one.GetProperty("mode").GetString(), two.GetProperty("mode").GetString()));
        // Sides are opposite numbers: 1 in one summary needs -1 in the other. With the same
        // winnerSide in both, the two games cannot both claim the win.
        Assert.Equal(-one.GetProperty("localSide").GetInt32(), two.GetProperty("localSide").GetInt32());
        Assert.Equal(one.GetProperty("winnerSide").GetInt32(), two.GetProperty("winnerSide").GetInt32());
        // Raw JSON text is compared, so element order and number formatting must match too, not
        // just the values.
        Assert.Equal(one.GetProperty("trails").GetRawText(), two.GetProperty("trails").GetRawText());
        Assert.Equal(one.GetProperty("powersUsed").GetRawText(), two.GetProperty("powersUsed").GetRawText());
    }
}
