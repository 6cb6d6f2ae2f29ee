using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>
/// Two server processes sharing one Redis, each game on its own node, so every message of the match
/// crosses from one node to the other.
/// </summary>
public class TwoNodeTests
{
    static readonly Dictionary<string, string> shortRace = new() { ["QUELBROD_Game__TotalSteps"] = "24" };

    [RedisFact]
    public void Games_on_two_nodes_play_a_whole_match_to_one_win_and_one_loss_on_the_same_board()
    {
        var prefix = "e2e-" + Guid.NewGuid().ToString("n")[..8];
        using var nodeA = NodeProcess.Start(prefix, nodeTimeoutSeconds: 10, totalSteps: 24);
        using var nodeB = NodeProcess.Start(prefix, nodeTimeoutSeconds: 10, totalSteps: 24);
        using var first = new App();
        using var second = new App();
        var summaries = new[] { Path.Combine(first.Folder, "s.json"), Path.Combine(second.Folder, "s.json") };
        string[] Args(int i, NodeProcess node) =>
            ["--headless", "--autoplay", "online", "--server", node.Url, "--seed", (21 + i).ToString(), "--summary", summaries[i]];

        using var a = first.Start(Args(0, nodeA), shortRace);
        Assert.True(WaitFor(() => first.ReadLog().Contains("Self Player Joined Room.."), 60), "the first game never entered a room\n" + first.ReadLog());
        using var b = second.Start(Args(1, nodeB), shortRace);

        Assert.True(a.WaitForExit(TimeSpan.FromMinutes(8)), "the first game never finished\n" + Tail(first.ReadLog()) + nodeA.Output + nodeB.Output);
        Assert.True(b.WaitForExit(TimeSpan.FromMinutes(2)), "the second game never finished\n" + Tail(second.ReadLog()));
        Assert.True(a.ExitCode == 0 && b.ExitCode == 0, $"exits {a.ExitCode}, {b.ExitCode}\n{Tail(first.ReadLog())}\n{Tail(second.ReadLog())}");

        using var x = JsonDocument.Parse(File.ReadAllText(summaries[0]));
        using var y = JsonDocument.Parse(File.ReadAllText(summaries[1]));
        var one = x.RootElement;
        var two = y.RootElement;
        Assert.Equal(("Multiplayer", "Multiplayer"), (one.GetProperty("mode").GetString(), two.GetProperty("mode").GetString()));
        Assert.Equal(-one.GetProperty("localSide").GetInt32(), two.GetProperty("localSide").GetInt32());
        Assert.Equal(one.GetProperty("winnerSide").GetInt32(), two.GetProperty("winnerSide").GetInt32());
        Assert.Equal(one.GetProperty("trails").GetRawText(), two.GetProperty("trails").GetRawText());
        Assert.Equal(one.GetProperty("powersUsed").GetRawText(), two.GetProperty("powersUsed").GetRawText());
    }

    [RedisFact]
    public void When_the_rooms_node_dies_the_player_on_the_other_node_is_told_the_opponent_left()
    {
        var prefix = "e2e-" + Guid.NewGuid().ToString("n")[..8];
        using var nodeA = NodeProcess.Start(prefix, nodeTimeoutSeconds: 3);
        using var nodeB = NodeProcess.Start(prefix, nodeTimeoutSeconds: 3);
        using var host = new App();
        using var guest = new App();
        string[] Args(int i, NodeProcess node) => ["--headless", "--autoplay", "online", "--server", node.Url, "--seed", (31 + i).ToString()];

        // The host makes the room, so the room lives on node A.
        using var a = host.Start(Args(0, nodeA));
        Assert.True(WaitFor(() => host.ReadLog().Contains("Self Player Joined Room.."), 60), "the host never entered a room\n" + host.ReadLog());
        using var b = guest.Start(Args(1, nodeB));
        try
        {
            Assert.True(WaitFor(() => guest.ReadLog().Contains("2 Players Joined Room.."), 60), "the guest never met the host\n" + Tail(guest.ReadLog()) + nodeB.Output);

            nodeA.Kill();

            Assert.True(WaitFor(() => guest.ReadLog().Contains("1 Players Disconnected From Room.."), 30),
                "the guest was never told its opponent left\n" + Tail(guest.ReadLog()) + nodeB.Output);
        }
        finally
        {
            foreach (var game in new[] { a, b })
            {
                if (!game.HasExited) game.Kill(entireProcessTree: true);
            }
        }
    }

    static bool WaitFor(Func<bool> condition, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(200);
        }
        return condition();
    }

    static string Tail(string log) => string.Join('\n', log.Split('\n').TakeLast(40));

    /// <summary>A built server on a free loopback port, one node of the Redis under test, up once /health answers.</summary>
    sealed class NodeProcess : IDisposable
    {
        readonly Process process;
        readonly System.Text.StringBuilder output = new();
        public string Url { get; }

        public string Output
        {
            get { lock (output) return $"\n[node {Url}]\n{output}"; }
        }

        NodeProcess(Process process, string url) { this.process = process; Url = url; }

        public static NodeProcess Start(string prefix, double nodeTimeoutSeconds, int totalSteps = 134)
        {
            var url = $"http://127.0.0.1:{FreePort()}";
            var psi = new ProcessStartInfo(App.DotnetHost(), new[]
            {
                App.ServerPath(), "--urls", url, "--Redis:Configuration", RedisFactAttribute.Address!, "--Redis:Prefix", prefix,
                "--Redis:HeartbeatSeconds", "0.5", "--Redis:NodeTimeoutSeconds", nodeTimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--Realtime:TotalSteps", totalSteps.ToString(System.Globalization.CultureInfo.InvariantCulture),
            })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetDirectoryName(App.ServerPath())!,
            };
            var process = Process.Start(psi)!;
            var node = new NodeProcess(process, url);
            process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (node.output) node.output.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (node.output) node.output.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
            bool up = WaitFor(() =>
            {
                try { return http.GetAsync(url + "/health").Result.IsSuccessStatusCode; }
                catch (AggregateException) { return false; }
            }, 60);
            if (!up) { node.Dispose(); Assert.Fail("the node never answered /health at " + url + node.Output); }
            return node;
        }

        /// <summary>Gone at once, as a crashed machine is: no goodbye to Redis or to its clients.</summary>
        public void Kill()
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }

        public void Dispose()
        {
            try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            process.WaitForExit(5000);
            process.Dispose();
        }

        static int FreePort()
        {
            using var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            return ((IPEndPoint)l.LocalEndpoint).Port;
        }
    }
}

/// <summary>A test that needs the Redis that .ci/run starts; skipped, saying so, when there is none.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public static string? Address => Environment.GetEnvironmentVariable("QUELBROD_TEST_REDIS") is { Length: > 0 } a ? a : null;

    public RedisFactAttribute()
    {
        if (Address is null)
            Skip = "QUELBROD_TEST_REDIS is not set: .ci/run starts a redis-server and sets it (host:port of a Redis to share between two nodes).";
    }
}
