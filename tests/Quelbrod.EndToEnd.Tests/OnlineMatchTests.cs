using System.Text.Json;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>The game server and two game processes, each played by its autoplayer, in real time.</summary>
public class OnlineMatchTests
{
    // A short race: an online match runs on the wall clock, about 10 s a turn, and the exact finish makes
    // the number of turns grow slowly with the length (about 10 turns for 12 squares, 17 for 24).
    internal static readonly Dictionary<string, string> ShortRace = new() { ["QUELBROD_Game__TotalSteps"] = "12" };

    // The server referees the race its games play: the same length.
    internal static readonly string[] ShortRaceServer = ["--Realtime:TotalSteps", "12"];

    [Fact]
    public void Two_autoplayed_games_meet_on_the_server_and_play_to_one_win_and_one_loss_on_the_same_board()
    {
        using var server = ServerProcess.Start(ShortRaceServer);
        using var first = new App();
        using var second = new App();
        var summaries = new[] { Path.Combine(first.Folder, "s.json"), Path.Combine(second.Folder, "s.json") };
        string[] Args(int i) => ["--headless", "--autoplay", "online", "--server", server.Url, "--seed", (11 + i).ToString(), "--summary", summaries[i]];
        // Each player has chosen a character and dice of its own.
        string[][] chosen = [["char5", "dice_2"], ["char9", "dice_4"]];
        foreach (var (app, i) in new[] { (first, 0), (second, 1) })
        {
            Directory.CreateDirectory(app.DataDir);
            File.WriteAllText(Path.Combine(app.DataDir, "store.json"),
                JsonSerializer.Serialize(new { ints = new { }, strings = new { @char = chosen[i][0], dice = chosen[i][1] } }));
        }

        using var a = first.Start(Args(0), ShortRace);
        Assert.True(Wait.Until(() => first.ReadLog().Contains("Self Player Joined Room.."), 60), "the first game never entered a room\n" + first.ReadLog());
        using var b = second.Start(Args(1), ShortRace);

        Assert.True(a.WaitForExit(TimeSpan.FromMinutes(8)), "the first game never finished\n" + Logs.Tail(first.ReadLog()));
        Assert.True(b.WaitForExit(TimeSpan.FromMinutes(2)), "the second game never finished\n" + Logs.Tail(second.ReadLog()));
        Assert.True(a.ExitCode == 0, $"first exited {a.ExitCode}\n{Logs.Tail(first.ReadLog())}");
        Assert.True(b.ExitCode == 0, $"second exited {b.ExitCode}\n{Logs.Tail(second.ReadLog())}");

        using var x = JsonDocument.Parse(File.ReadAllText(summaries[0]));
        using var y = JsonDocument.Parse(File.ReadAllText(summaries[1]));
        var one = x.RootElement;
        var two = y.RootElement;
        Assert.Equal("Multiplayer", one.GetProperty("mode").GetString());
        Assert.Equal("Multiplayer", two.GetProperty("mode").GetString());
        Assert.Equal(-one.GetProperty("localSide").GetInt32(), two.GetProperty("localSide").GetInt32());
        Assert.Equal(one.GetProperty("winnerSide").GetInt32(), two.GetProperty("winnerSide").GetInt32());
        Assert.Equal(one.GetProperty("steps").GetRawText(), two.GetProperty("steps").GetRawText());
        Assert.Equal(one.GetProperty("trails").GetRawText(), two.GetProperty("trails").GetRawText());
        Assert.Equal(one.GetProperty("powersUsed").GetRawText(), two.GetProperty("powersUsed").GetRawText());
        Assert.True(one.GetProperty("callsSent").GetInt32() > 0 && one.GetProperty("callsReceived").GetInt32() > 0);
        // Both devices show each player in that player's own choice.
        string Wears(int i) => $"[\"{chosen[i][0]}\",\"{chosen[i][1]}\",\"{chosen[i][1]}\"]";
        var skins = one.GetProperty("skins");
        Assert.Equal(skins.GetRawText(), two.GetProperty("skins").GetRawText());
        Assert.Equal(Wears(0), skins.GetProperty(one.GetProperty("localSide").GetInt32().ToString()).GetRawText());
        Assert.Equal(Wears(1), skins.GetProperty(two.GetProperty("localSide").GetInt32().ToString()).GetRawText());
    }
}
