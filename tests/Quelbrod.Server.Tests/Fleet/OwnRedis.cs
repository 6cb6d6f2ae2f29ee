/*
 * Runs a redis-server process that a test can stop and start again on the same port with the same
 * data. StartAsync picks the port and starts the first process; after that, StopAsync and
 * StartAgainAsync alternate on the one instance. The port and the data directory last as long as
 * the instance, so clients keep their configuration across a restart.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quelbrod.Server.Tests.Fleet;

/// <summary>
/// A redis-server of the test's own on a free loopback port, to stop and start again at will without
/// touching the Redis other tests share. Stopping saves its data, as an operator's restart would keep it.
/// </summary>
public sealed class OwnRedis : IAsyncDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("quelbrod-redis-").FullName;
    /// <summary>
    /// Null while the server is stopped; each start puts a new process here.
    /// </summary>
    private Process? _process;

    private OwnRedis(int port) => Port = port;

    public int Port { get; }

    public string Configuration => $"127.0.0.1:{Port}";

    public static bool Installed => File.Exists("/usr/bin/redis-server") || File.Exists("/usr/local/bin/redis-server");

    public static async Task<OwnRedis> StartAsync()
    {
        // Port 0 makes the system choose a free port. The probe must let go of it before
        // redis-server can bind it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        var redis = new OwnRedis(port);
        await redis.StartAgainAsync();
        return redis;
    }

    public async Task StartAgainAsync()
    {
        // Automatic saving is off, so data reaches the directory only through the save in
        // StopAsync. The next start loads it from there.
        _process = Process.Start(new ProcessStartInfo("redis-server",
            ["--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", _dir])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // Output is read and dropped, since a full pipe would block the server.
        _process.OutputDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        // Started does not mean listening, so it tries to connect until that succeeds. Once ten
        // seconds pass or the process has exited, the filter no longer matches and the
        // SocketException reaches the caller.
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !_process.HasExited)
            {
                await Task.Delay(20);
            }
        }
    }

    /// <summary>Saves and stops, as "redis-cli shutdown save" does.</summary>
    public async Task StopAsync()
    {
        using (var cli = Process.Start(new ProcessStartInfo("redis-cli", ["-p", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "shutdown", "save"])
               {
                   RedirectStandardOutput = true,
                   RedirectStandardError = true,
               })!)
        {
            await cli.WaitForExitAsync();
        }
        // The command returning is not enough: the port is free only once the server has exited.
        // After ten seconds the wait throws.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await _process!.WaitForExitAsync(timeout.Token);
        _process.Dispose();
        _process = null;
    }

    public async ValueTask DisposeAsync()
    {
        // Killed without saving, because the data goes too. The exit is awaited first so that
        // nothing is still writing to the directory being deleted.
        if (_process is { HasExited: false })
        {
            _process.Kill();
            await _process.WaitForExitAsync();
        }
        _process?.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
