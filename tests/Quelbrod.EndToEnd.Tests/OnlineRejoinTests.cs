using System.Text.Json;
using static Quelbrod.EndToEnd.Tests.OnlineMatchTests;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>A real-time match between two game processes in which one loses its network for a while.</summary>
public class OnlineRejoinTests
{
    [Fact]
    public void A_game_whose_connection_is_cut_mid_match_takes_its_seat_back_and_both_finish_the_same_match()
    {
        using var server = ServerProcess.Start(ShortRaceServer);
        using var proxy = new CutProxy(new Uri(server.Url));
        using var first = new App();
        using var second = new App();
        var summaries = new[] { Path.Combine(first.Folder, "s.json"), Path.Combine(second.Folder, "s.json") };
        string[] Args(int i, string url) => ["--headless", "--autoplay", "online", "--server", url, "--seed", (21 + i).ToString(), "--summary", summaries[i]];

        using var a = first.Start(Args(0, server.Url), ShortRace);
        Assert.True(Wait.Until(() => first.ReadLog().Contains("Self Player Joined Room.."), 60), "the first game never entered a room\n" + first.ReadLog());
        using var b = second.Start(Args(1, proxy.Url), ShortRace);
        // Once the second game has thrown, its network drops; its process plays on. The server deals the dice, so
        // a short race can end within a few throws: the cut comes at the first.
        Assert.True(Wait.Until(() => Logs.CountOf(second.ReadLog(), "Dice result") >= 1, 240), "the match never got going\n" + Logs.Tail(second.ReadLog()));
        proxy.Cut();

        Assert.True(a.WaitForExit(TimeSpan.FromMinutes(8)), "the first game never finished\n" + Logs.Tail(first.ReadLog()));
        Assert.True(b.WaitForExit(TimeSpan.FromMinutes(2)), "the second game never finished\n" + Logs.Tail(second.ReadLog()));
        Assert.True(a.ExitCode == 0 && b.ExitCode == 0, $"exit codes {a.ExitCode} and {b.ExitCode}\n{Logs.Tail(second.ReadLog())}");
        Assert.Contains("Seat taken back", second.ReadLog());
        Assert.Contains("is back", first.ReadLog());

        using var x = JsonDocument.Parse(File.ReadAllText(summaries[0]));
        using var y = JsonDocument.Parse(File.ReadAllText(summaries[1]));
        var one = x.RootElement;
        var two = y.RootElement;
        Assert.Equal(one.GetProperty("winnerSide").GetInt32(), two.GetProperty("winnerSide").GetInt32());
        Assert.Equal(one.GetProperty("steps").GetRawText(), two.GetProperty("steps").GetRawText());
        Assert.Equal(one.GetProperty("trails").GetRawText(), two.GetProperty("trails").GetRawText());
        Assert.Equal(one.GetProperty("powersUsed").GetRawText(), two.GetProperty("powersUsed").GetRawText());
    }
}
