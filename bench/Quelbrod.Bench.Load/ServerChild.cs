using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quelbrod.Bench.Load;

/// <summary>
/// The server as a child process (this same executable with --serve), so its CPU and memory can be
/// read apart from the clients'. Optionally pinned to its own cores with taskset.
/// </summary>
internal sealed class ServerChild : IAsyncDisposable
{
    private readonly Process _process;

    private ServerChild(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>
    /// Also the server's own id when pinned, because taskset replaces itself with the command it
    /// runs; CPU and memory samples therefore read the server and not a wrapper.
    /// </summary>
    public int Pid => _process.Id;

    /// <summary>The child's last garbage-collection report.</summary>
    public GcStats Gc { get; private set; }

    // The pause time each report added to the one before, with when it came: one report covers 100 ms, so one
    // collection at most, nearly always.
    private readonly List<(long At, double PauseMilliseconds)> _pauses = [];

    /// <summary>The longest pause time in any of the child's 100 ms reports that came between the two timestamps.</summary>
    public double LongestPause(long from, long to)
    {
        lock (_pauses)
        {
            return _pauses.Where(p => p.At >= from && p.At <= to).Select(p => p.PauseMilliseconds).DefaultIfEmpty(0).Max();
        }
    }

    public static async Task<ServerChild> StartAsync(
        CpuSet? cpus, string? redis, IEnumerable<KeyValuePair<string, string>> environment, string? engine = null, string? prefix = null)
    {
        var address = new Uri($"http://127.0.0.1:{FreePort()}");
        var args = ServerArguments(address).ToList();
        if (redis is not null)
        {
            args.AddRange(["--Redis:Configuration", redis]);
            if (engine is not null)
            {
                args.AddRange(["--ScaleOut:Engine", engine, "--ScaleOut:SiloPort", FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            }
            if (prefix is not null)
            {
                args.AddRange(["--Redis:Prefix", prefix]);
            }
        }
        var info = SelfProcess.StartInfo(cpus, args);
        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        var process = Process.Start(info) ?? throw new InvalidOperationException("server child did not start");
        var child = new ServerChild(process, address);
        process.OutputDataReceived += (_, e) =>
        {
            if (GcStats.TryParse(e.Data) is { } gc)
            {
                lock (child._pauses)
                {
                    child._pauses.Add((Stopwatch.GetTimestamp(), gc.PauseMilliseconds - child.Gc.PauseMilliseconds));
                }
                child.Gc = gc;
            }
            else
            {
                Echo(e.Data);
            }
        };
        process.ErrorDataReceived += (_, e) => Echo(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        await child.WaitHealthyAsync();
        return child;
    }

    /// <summary>
    /// The server's own options for a load run: quiet logs, every client from this one address let in, the
    /// shipped limits otherwise.
    /// </summary>
    public static string[] ServerArguments(Uri address) =>
    [
        "--serve",
        "--urls", address.ToString(),
        "--Logging:LogLevel:Default", "Warning",
        "--Logging:LogLevel:Quelbrod", "Warning",
        "--Realtime:MaxConnectionsPerAddress", "0",
    ];

    /// <summary>
    /// Kills rather than asks, then waits for the exit, so the process is gone before its handle is
    /// released. A child that has already exited is only released.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
    }

    private async Task WaitHealthyAsync()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            // Checked on each round, so a child that dies at start-up is reported at once with its
            // exit code and not after the 30 second deadline.
            if (_process.HasExited)
            {
                throw new InvalidOperationException($"server child exited with {_process.ExitCode}");
            }
            // A refused connection or a request over the one second limit just means not ready
            // yet, so both are swallowed and tried again 100 ms later.
            try
            {
                if ((await http.GetAsync(new Uri(Address, "/health"))).IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("server child never answered /health");
    }

    private static void Echo(string? line)
    {
        if (!string.IsNullOrEmpty(line))
        {
            Console.Error.WriteLine("[server] " + line);
        }
    }

    private static int FreePort()
    {
        // Port 0 makes the system choose a free port. Leaving the method closes the listener, so
        // that the child can bind the port.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>A range of cores for taskset, and how many the runtime should size itself for (0: all of them).</summary>
internal sealed record CpuSet(int First, int Last, int Processors)
{
    /// <summary>
    /// Both ends are included: 4-7 is 4 cores.
    /// </summary>
    public int Count => Last - First + 1;

    /// <summary>
    /// The form that taskset -c takes: "3" for one core, "0-3" for a range.
    /// </summary>
    public override string ToString() => First == Last ? $"{First}" : $"{First}-{Last}";
}

/// <summary>Starts this same executable again, pinned to a set of cores when one is given.</summary>
internal static class SelfProcess
{
    public static ProcessStartInfo StartInfo(CpuSet? cpus, IEnumerable<string> args)
    {
        var self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var info = new ProcessStartInfo { UseShellExecute = false };
        if (cpus is not null)
        {
            info.FileName = "taskset";
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cpus.ToString());
            info.ArgumentList.Add(self);
            // Zero leaves the variable unset here, so the runtime is not told a count.
            if (cpus.Processors > 0)
            {
                info.Environment["DOTNET_PROCESSOR_COUNT"] = cpus.Processors.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        else
        {
            info.FileName = self;
        }
        // Run through the dotnet host, the process path is the host itself, so the assembly has to
        // come first, ahead of the program's own arguments.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(SelfProcess).Assembly.Location);
        }
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        return info;
    }
}
