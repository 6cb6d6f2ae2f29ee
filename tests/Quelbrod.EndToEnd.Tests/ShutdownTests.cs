using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>The game's own server: started only when online play needs it, and stopped with the game.</summary>
public class ShutdownTests
{
    [Fact]
    public void SIGTERM_ends_a_game_running_its_own_server_within_2_s_with_0_and_the_server_stops()
    {
        using var app = new App();
        var url = FreePorts.Url();
        using var game = app.Start(["--headless", "--autoplay", "online", "--server", url], new Dictionary<string, string> { ["QUELBROD_Server__EmbedAt"] = url });
        try
        {
            Assert.True(Wait.Until(() => app.ReadLog().Contains("Self Player Joined Room"), 60),
                "the game never joined a room on its own server\n" + app.ReadLog());
            Assert.Contains("Started the game server inside the game", app.ReadLog());

            var stopwatch = Stopwatch.StartNew();
            Assert.Equal(0, kill(game.Id, SIGTERM));
            bool exited = game.WaitForExit(TimeSpan.FromSeconds(2));

            Assert.True(exited, "still running 2 s after SIGTERM\n" + app.ReadLog());
            Assert.True(game.ExitCode == 0, $"exit {game.ExitCode} after {stopwatch.ElapsedMilliseconds} ms\n{app.ReadLog()}");
            Assert.Contains("SIGTERM: closing the game", app.ReadLog());
            // The server's own lines went to the game's log, not to the terminal.
            Assert.Contains("Server: ", app.ReadLog());
            Assert.False(Answers(url), "the game's server still answers after the game quit");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    // The store starts with the game and its sandbox lives on the server, so a menu run asks for the server
    // for that; online play itself stays unconnected until a match is searched for.
    [Fact]
    public void A_run_that_stays_in_the_menu_asks_the_server_only_for_its_store()
    {
        using var app = new App();
        var url = FreePorts.Url();
        var run = app.Run(["--headless", "--frames", "30"], new Dictionary<string, string> { ["QUELBROD_Server__Url"] = url, ["QUELBROD_Server__EmbedAt"] = url });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Stderr}\n{run.Log}");
        Assert.DoesNotContain("Realtime", run.Log);
        // Nothing on the terminal unless asked for.
        Assert.Equal("", run.Stdout.Trim());
    }

    const int SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    static bool Answers(string url)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        try { return http.GetAsync(url + "/health").Result.IsSuccessStatusCode; }
        catch (AggregateException) { return false; }
    }
}
