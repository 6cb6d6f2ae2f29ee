using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>The game server and two game processes, each played by its autoplayer, in real time.</summary>
public class OnlineMatchTests
{
    // A short race: an online match runs on the wall clock, about 10 s a turn, and the exact finish makes
    // the number of turns grow slowly with the length (about 10 turns for 12 squares, 17 for 24).
    static readonly Dictionary<string, string> shortRace = new() { ["QUELBROD_Game__TotalSteps"] = "12" };

    // The server referees the race its games play: the same length.
    internal static readonly string[] shortRaceServer = ["--Realtime:TotalSteps", "12"];

    [Fact]
    public void Two_autoplayed_games_meet_on_the_server_and_play_to_one_win_and_one_loss_on_the_same_board()
    {
        using var server = ServerProcess.Start(shortRaceServer);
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

        using var a = first.Start(Args(0), shortRace);
        Assert.True(WaitFor(() => first.ReadLog().Contains("Self Player Joined Room.."), 60), "the first game never entered a room\n" + first.ReadLog());
        using var b = second.Start(Args(1), shortRace);

        Assert.True(a.WaitForExit(TimeSpan.FromMinutes(8)), "the first game never finished\n" + Tail(first.ReadLog()));
        Assert.True(b.WaitForExit(TimeSpan.FromMinutes(2)), "the second game never finished\n" + Tail(second.ReadLog()));
        Assert.True(a.ExitCode == 0, $"first exited {a.ExitCode}\n{Tail(first.ReadLog())}");
        Assert.True(b.ExitCode == 0, $"second exited {b.ExitCode}\n{Tail(second.ReadLog())}");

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

    [Fact]
    public void A_game_whose_connection_is_cut_mid_match_takes_its_seat_back_and_both_finish_the_same_match()
    {
        using var server = ServerProcess.Start(shortRaceServer);
        using var proxy = new CutProxy(new Uri(server.Url));
        using var first = new App();
        using var second = new App();
        var summaries = new[] { Path.Combine(first.Folder, "s.json"), Path.Combine(second.Folder, "s.json") };
        string[] Args(int i, string url) => ["--headless", "--autoplay", "online", "--server", url, "--seed", (21 + i).ToString(), "--summary", summaries[i]];

        using var a = first.Start(Args(0, server.Url), shortRace);
        Assert.True(WaitFor(() => first.ReadLog().Contains("Self Player Joined Room.."), 60), "the first game never entered a room\n" + first.ReadLog());
        using var b = second.Start(Args(1, proxy.Url), shortRace);
        // Once the second game has thrown, its network drops; its process plays on. The server deals the dice, so
        // a short race can end within a few throws: the cut comes at the first.
        Assert.True(WaitFor(() => CountOf(second.ReadLog(), "Dice result") >= 1, 240), "the match never got going\n" + Tail(second.ReadLog()));
        proxy.Cut();

        Assert.True(a.WaitForExit(TimeSpan.FromMinutes(8)), "the first game never finished\n" + Tail(first.ReadLog()));
        Assert.True(b.WaitForExit(TimeSpan.FromMinutes(2)), "the second game never finished\n" + Tail(second.ReadLog()));
        Assert.True(a.ExitCode == 0 && b.ExitCode == 0, $"exit codes {a.ExitCode} and {b.ExitCode}\n{Tail(second.ReadLog())}");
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

    [Fact]
    public async Task A_thousand_random_remote_calls_from_a_stranger_change_nothing_in_a_live_match_and_crash_nothing()
    {
        using var server = ServerProcess.Start(shortRaceServer);
        using var first = new App();
        using var second = new App();
        var summaries = new[] { Path.Combine(first.Folder, "s.json"), Path.Combine(second.Folder, "s.json") };
        string[] Args(int i) => ["--headless", "--autoplay", "online", "--server", server.Url, "--seed", (31 + i).ToString(), "--summary", summaries[i]];
        using var a = first.Start(Args(0), shortRace);
        Assert.True(WaitFor(() => first.ReadLog().Contains("Self Player Joined Room.."), 60), "the first game never entered a room\n" + first.ReadLog());
        using var b = second.Start(Args(1), shortRace);
        Assert.True(WaitFor(() => CountOf(first.ReadLog(), "Dice result") >= 2, 240), "the match never got going\n" + Tail(first.ReadLog()));

        var sent = await Fuzz.SendAsync(new Uri(server.Url), seed: 14, calls: 1000);

        Assert.Equal(1000, sent);
        Assert.True(a.WaitForExit(TimeSpan.FromMinutes(8)), "the first game never finished\n" + Tail(first.ReadLog()));
        Assert.True(b.WaitForExit(TimeSpan.FromMinutes(2)), "the second game never finished\n" + Tail(second.ReadLog()));
        Assert.True(a.ExitCode == 0 && b.ExitCode == 0, $"exit codes {a.ExitCode} and {b.ExitCode}");
        using var x = JsonDocument.Parse(File.ReadAllText(summaries[0]));
        using var y = JsonDocument.Parse(File.ReadAllText(summaries[1]));
        Assert.Equal(x.RootElement.GetProperty("winnerSide").GetInt32(), y.RootElement.GetProperty("winnerSide").GetInt32());
        Assert.Equal(x.RootElement.GetProperty("trails").GetRawText(), y.RootElement.GetProperty("trails").GetRawText());
        Assert.Equal(x.RootElement.GetProperty("powersUsed").GetRawText(), y.RootElement.GetProperty("powersUsed").GetRawText());
        // Neither game received a call the other did not send.
        Assert.Equal(x.RootElement.GetProperty("callsSent").GetInt32(), y.RootElement.GetProperty("callsReceived").GetInt32());
        Assert.Equal(y.RootElement.GetProperty("callsSent").GetInt32(), x.RootElement.GetProperty("callsReceived").GetInt32());
    }

    [Fact]
    public async Task A_game_that_joins_a_silent_occupant_plays_a_bot_and_never_a_game_over()
    {
        using var server = ServerProcess.Start(shortRaceServer);
        // The occupant asks for a room of one and never says a word.
        await using var squatter = await Fuzz.SquatAsync(new Uri(server.Url), "room0");
        using var app = new App();
        using var game = app.Start(["--headless", "--autoplay", "online", "--server", server.Url, "--seed", "41"], shortRace);
        try
        {
            bool botMatch = WaitFor(() => app.ReadLog() is var log && log.Contains("Joining room0") && log.Contains("Time Out") &&
                                          log.IndexOf("Dice result", log.IndexOf("Time Out", StringComparison.Ordinal), StringComparison.Ordinal) > 0, 90);
            var log = app.ReadLog();
            Assert.True(botMatch, "no bot match after the silent occupant\n" + Tail(log));
            Assert.DoesNotContain("Game Over", log[..log.IndexOf("Time Out", StringComparison.Ordinal)]);
            Assert.False(game.HasExited, "the game quit instead of playing the bot\n" + Tail(log));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    static int CountOf(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public void A_game_alone_against_a_silent_address_plays_a_bot_after_the_time_out()
    {
        using var app = new App();
        using var game = app.Start(["--headless", "--autoplay", "online", "--server", $"http://127.0.0.1:{FreePort()}", "--seed", "5"], shortRace);
        try
        {
            // The bot match has begun once a die has been read after the time-out; no need to play it out.
            bool played = WaitFor(() => app.ReadLog() is var log && log.Contains("Time Out") &&
                                        log.IndexOf("Dice result", log.IndexOf("Time Out", StringComparison.Ordinal), StringComparison.Ordinal) > 0, 90);
            Assert.True(played, "no bot match after the time-out\n" + Tail(app.ReadLog()));
            Assert.False(game.HasExited, "the game quit instead of playing the bot\n" + Tail(app.ReadLog()));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    internal static bool WaitFor(Func<bool> condition, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(200);
        }
        return condition();
    }

    internal static string Tail(string log) => string.Join('\n', log.Split('\n').TakeLast(40));

    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>The built server on a free loopback port, up once /health answers.</summary>
    internal sealed class ServerProcess : IDisposable
    {
        readonly Process process;
        public string Url { get; }

        ServerProcess(Process process, string url) { this.process = process; Url = url; }

        public static ServerProcess Start(params string[] settings)
        {
            var url = $"http://127.0.0.1:{FreePort()}";
            var psi = new ProcessStartInfo(App.DotnetHost(), new[] { App.ServerPath(), "--urls", url }.Concat(settings))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetDirectoryName(App.ServerPath())!,
            };
            var process = Process.Start(psi)!;
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var server = new ServerProcess(process, url);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
            bool up = WaitFor(() =>
            {
                try { return http.GetAsync(url + "/health").Result.IsSuccessStatusCode; }
                catch (AggregateException) { return false; }
            }, 60);
            if (!up) { server.Dispose(); Assert.Fail("the server never answered /health at " + url); }
            return server;
        }

        public void Dispose()
        {
            try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            process.WaitForExit(5000);
            process.Dispose();
        }
    }
}
