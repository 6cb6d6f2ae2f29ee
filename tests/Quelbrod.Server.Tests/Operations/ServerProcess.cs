/*
 * Runs the built server under `dotnet` as a child process, on a loopback port and with a temporary
 * data directory, so that tests can talk to it from outside. The constructor is private, so
 * callers go through StartAsync, which returns once the server has printed the address it listens
 * on and fails the test if it doesn't. Both output streams feed one queue, which goes on filling
 * while the process runs, so Output grows from one read to the next. The caller owns the instance
 * and must dispose it to end the process and remove the directory.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Quelbrod.Server.Tests.Operations;

/// <summary>
/// The built server as a process of its own, started the way an operator starts it: one process is one
/// node, with its own metrics, as Prometheus scrapes them.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _dataDir;
    private readonly ConcurrentQueue<string> _output;

    private ServerProcess(Process process, string dataDir, Uri address, ConcurrentQueue<string> output)
    {
        _process = process;
        _dataDir = dataDir;
        _output = output;
        Address = address;
    }

    public Uri Address { get; }

    public string Output => string.Join("\n", _output);

    public static int FreePort()
    {
        // Binding to port 0 makes the system pick an unused port; the probe closes on return so
        // that the caller can bind it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public static async Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string?> settings, int? port = null)
    {
        var dataDir = Directory.CreateTempSubdirectory("quelbrod-node-").FullName;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quelbrod.Server.dll"));
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add($"http://127.0.0.1:{(port ?? FreePort()).ToString(CultureInfo.InvariantCulture)}");
        info.ArgumentList.Add($"--Data:Directory={dataDir}");
        foreach (var (key, value) in settings)
        {
            // A null value is written as nothing, so the argument becomes `--key=`.
            info.ArgumentList.Add($"--{key}={value}");
        }
        var process = Process.Start(info)!;
        var output = new ConcurrentQueue<string>();
        // Continuations run elsewhere, so the rest of StartAsync doesn't occupy the thread that
        // delivers output lines.
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            // Null data marks the end of the stream.
            if (e.Data is not { } line)
            {
                return;
            }
            output.Enqueue(line);
            const string Marker = "Now listening on: ";
            if (line.Contains(Marker, StringComparison.Ordinal))
            {
                // The address is whatever follows the marker, wherever that stands in the line.
                // With several such lines the first one wins, as TrySetResult ignores later ones.
                listening.TrySetResult(new Uri(line[(line.IndexOf(Marker, StringComparison.Ordinal) + Marker.Length)..].Trim()));
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                output.Enqueue(line);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var exited = process.WaitForExitAsync();
        // An early exit ends the wait at once instead of using up the 30 seconds.
        var first = await Task.WhenAny(listening.Task, exited, Task.Delay(TimeSpan.FromSeconds(30)));
        if (first != listening.Task)
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
            Assert.Fail("The server did not start:\n" + string.Join("\n", output));
        }
        return new ServerProcess(process, dataDir, await listening.Task, output);
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Kill only requests the end; waiting for it lets go of the files before the directory
            // is deleted.
            await _process.WaitForExitAsync();
        }
        _process.Dispose();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
