/*
 * Runs a normal online match between two game processes while a third connection sends a thousand
 * random calls to the same server. The test waits for the first die to be read before the stranger
 * begins, so that the calls fall into a match under way. It then lets both games finish and
 * compares their summaries. Equal winners, trails and powers show that the two still agree, and
 * the call counts, compared crosswise, show that nothing extra was delivered.
 */
using System.Text.Json;
using static Quelbrod.EndToEnd.Tests.OnlineMatchTests;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>A real-time match between two game processes while a stranger throws calls at the server.</summary>
public class OnlineStrangerTests
{
    [Fact]
    public async Task A_thousand_random_remote_calls_from_a_stranger_change_nothing_in_a_live_match_and_crash_nothing()
    {
        using var server = ServerProcess.Start(ShortRaceServer);
        using var first = new App();
        using var second = new App();
        var summaries = new[] { Path.Combine(first.Folder, "s.json"), Path.Combine(second.Folder, "s.json") };
        string[] Args(int i) => ["--headless", "--autoplay", "online", "--server", server.Url, "--seed", (31 + i).ToString(), "--summary", summaries[i]];
        using var a = first.Start(Args(0), ShortRace);
        Assert.True(Wait.Until(() => first.ReadLog().Contains("Self Player Joined Room.."), 60), "the first game never entered a room\n" + first.ReadLog());
        using var b = second.Start(Args(1), ShortRace);
        // The server deals the dice, so a short race may end within a few throws: the stranger comes after the first.
        Assert.True(Wait.Until(() => Logs.CountOf(first.ReadLog(), "Dice result") >= 1, 240), "the match never got going\n" + Logs.Tail(first.ReadLog()));

        // The games are separate processes and play on while this is awaited. The fixed seed is
        // passed so that a failure can be tried again with the same input.
        var sent = await Fuzz.SendAsync(new Uri(server.Url), seed: 14, calls: 1000);

        // A lower count would mean the stranger stopped early, and the checks below would then
        // prove less than the test's name says.
        Assert.Equal(1000, sent);
        Assert.True(a.WaitForExit(TimeSpan.FromMinutes(8)), "the first game never finished\n" + Logs.Tail(first.ReadLog()));
        Assert.True(b.WaitForExit(TimeSpan.FromMinutes(2)), "the second game never finished\n" + Logs.Tail(second.ReadLog()));
        Assert.True(a.ExitCode == 0 && b.ExitCode == 0, $"exit codes {a.ExitCode} and {b.ExitCode}");
        using var x = JsonDocument.Parse(File.ReadAllText(summaries[0]));
        using var y = JsonDocument.Parse(File.ReadAllText(summaries[1]));
        Assert.Equal(x.RootElement.GetProperty("winnerSide").GetInt32(), y.RootElement.GetProperty("winnerSide").GetInt32());
        Assert.Equal(x.RootElement.GetProperty("trails").GetRawText(), y.RootElement.GetProperty("trails").GetRawText());
        // Powers are compared apart from the trails, so a power used in one game's record but not
        // the other's is caught too.
        Assert.Equal(x.RootElement.GetProperty("powersUsed").GetRawText(), y.RootElement.GetProperty("powersUsed").GetRawText());
        // Neither game received a call the other did not send.
        Assert.Equal(x.RootElement.GetProperty("callsSent").GetInt32(), y.RootElement.GetProperty("callsReceived").GetInt32());
        // The counts are crossed: if one game sent 40 calls, the other must have received exactly
        // 40. A stranger's call let through would raise the received side, and a lost one would
        // lower it.
        Assert.Equal(y.RootElement.GetProperty("callsSent").GetInt32(), x.RootElement.GetProperty("callsReceived").GetInt32());
    }
}
