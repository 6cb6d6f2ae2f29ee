/*
 * Starts this same executable again as the server on a free loopback port and hands it back once
 * it answers its health check. The caller passes the data directory and perhaps a PostgreSQL
 * connection string, then uses Address for requests and Cpu for the processor time spent.
 * Disposing kills the child and waits for it to end. Cpu reads /proc, so it needs Linux.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Quelbrod.Bench.Http;

/// <summary>The server as a child process (this executable with --serve), so its CPU is read apart from the load's.</summary>
internal sealed class ServerChild : IAsyncDisposable
{
    private readonly Process _process;

    private ServerChild(Process process, Uri address, string dataDir)
    {
        _process = process;
        Address = address;
        DataDir = dataDir;
    }

    public Uri Address { get; }

    public string DataDir { get; }

    public static async Task<ServerChild> StartAsync(string dataDir, string? postgres)
    {
        var address = new Uri($"http://127.0.0.1:{FreePort()}");
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var info = new ProcessStartInfo { FileName = self, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // Started through the dotnet host, the process path is the host itself, which needs the
        // assembly's path as its first argument.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(ServerChild).Assembly.Location);
        }
        // --serve has to lead, because Options.Parse looks for it only in the first place; what
        // follows goes to the server as its configuration.
        string[] args =
        [
            "--serve", "--urls", address.ToString(), "--Data:Directory", dataDir,
            "--Logging:LogLevel:Default", "Warning", "--Logging:LogLevel:Quelbrod", Environment.GetEnvironmentVariable("QUELBROD_BENCH_SERVER_LOG") ?? "Warning",
            // Every request of the bench comes from this one address.
            "--Realtime:MaxConnectionsPerAddress", "0",
            // The relay's rooms stay in their greeting for the whole run: no match is played in them.
            "--Realtime:GreetingSeconds", "3600", "--Realtime:StallSeconds", "3600",
            "--GameServices:NewPlayersPerAddressPerMinute", "100000",
            "--GameServices:BotTicketsPerHour", "100000000",
        ];
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        if (postgres is not null)
        {
            // A double underscore in an environment variable stands for the colon in a .NET
            // configuration key, so the server reads this as ConnectionStrings:Postgres.
            info.Environment["ConnectionStrings__Postgres"] = postgres;
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("server child did not start");
        process.OutputDataReceived += (_, e) => Echo(e.Data);
        process.ErrorDataReceived += (_, e) => Echo(e.Data);
        // Both redirected pipes have to be drained, or the child would block on its next write
        // once one is full.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var child = new ServerChild(process, address, dataDir);
        // The short timeout lets a probe that hangs be given up and repeated within the 60 s.
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            // A child that died on startup is reported at once with its exit code, not after the
            // full wait.
            if (process.HasExited) throw new InvalidOperationException($"the server exited with {process.ExitCode}");
            // A refused or timed-out probe means the server is not ready yet, so it is tried again
            // after 100 ms.
            try
            {
                using var r = await http.GetAsync(new Uri(address, "/health"));
                if (r.StatusCode == HttpStatusCode.OK) return child;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        // The caller never receives this child, so it has to be killed here before the exception
        // leaves.
        await child.DisposeAsync();
        throw new TimeoutException("the server did not become healthy in 60 s");
    }

    /// <summary>The child's CPU time so far, from /proc.</summary>
    public TimeSpan Cpu()
    {
        var stat = File.ReadAllText($"/proc/{_process.Id}/stat");
        // The second field is the command name in parentheses, which may hold spaces or a
        // parenthesis itself, so splitting starts after the last one. Index 0 is then the third
        // field, and 11 and 12 are the 14th and 15th: user and system time in clock ticks.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        // Counts 100 ticks to the second: 250 ticks are 2.5 s, and the finest step is 10 ms.
        return TimeSpan.FromSeconds(ticks / 100.0);
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            // Waiting for the exit after the kill matters, as Program deletes the data directory
            // right afterwards.
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }

    private static void Echo(string? line)
    {
        // The line is null when the stream ends. Standard error keeps the server's output out of
        // the results on standard output.
        if (!string.IsNullOrEmpty(line)) Console.Error.WriteLine("server: " + line);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port. It is read while the listener is open, and the
    /// listener closes on return so the child can bind it.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
