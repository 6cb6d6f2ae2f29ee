/*
 * Runs the built server as a separate process and judges it by its exit code and what it printed.
 * Each test passes its arguments to RunServerAsync, which starts the process, collects both output
 * streams and waits for it to end by itself. Refused starts must exit with 2 and a readable
 * message, while the help and version options must exit with 0.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>The built server as an operator starts it.</summary>
public class ServerProcessTests
{
    [Theory]
    [InlineData("--Realtime:OutboxCapacity=0", "Realtime:OutboxCapacity")]
    [InlineData("--Realtime:ClientTimeoutSeconds=soon", "Realtime:ClientTimeoutSeconds")]
    public async Task A_bad_setting_stops_the_server_with_2_naming_it_and_no_stack_trace(string setting, string named)
    {
        // A data folder of its own: a server that did start must not write into the developer's.
        var (exitCode, stdout, stderr) = await RunServerAsync("--urls", "http://127.0.0.1:0", "--Data:Directory", Directory.CreateTempSubdirectory("quelbrod-e2e-server-").FullName, setting);

        Assert.Equal(2, exitCode);
        Assert.Contains(named, stderr);
        // A .NET stack trace indents its frames with this text, so its absence from both streams
        // shows the error was reported as a plain message.
        Assert.DoesNotContain("   at ", stderr + stdout);
    }

    [Fact]
    public async Task A_busy_port_is_one_line_naming_the_address_and_exit_2()
    {
        // Port 0 lets the system pick a free port, and the listener holds it until the test ends,
        // so the server cannot bind the same address.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var address = $"http://127.0.0.1:{((IPEndPoint)holder.LocalEndpoint).Port}";

        var (exitCode, stdout, stderr) = await RunServerAsync("--urls", address, "--Data:Directory", Directory.CreateTempSubdirectory("quelbrod-busy-").FullName);

        Assert.Equal(2, exitCode);
        var lines = (stderr + stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("info:", StringComparison.Ordinal) && !l.StartsWith("Open-file limit", StringComparison.Ordinal) && !l.StartsWith("Quelbrod.Server.Hosting", StringComparison.Ordinal)).ToList();
        // Single fails on no match as well as on two, so the address must be named in exactly one
        // of the lines left after the filter.
        var line = Assert.Single(lines, l => l.Contains(address, StringComparison.Ordinal));
        Assert.Contains("in use", line);
        Assert.DoesNotContain("   at ", stderr + stdout);
    }

    [Theory]
    [InlineData("--help", "migrate")]
    [InlineData("--version", "Quelbrod.Server 1.0.0")]
    public async Task Help_and_version_print_and_exit_0_without_starting(string option, string expected)
    {
        // The default address: a server that started would take it, or fail on it with 2.
        var (exitCode, stdout, _) = await RunServerAsync(option);

        Assert.Equal(0, exitCode);
        Assert.Contains(expected, stdout);
        Assert.DoesNotContain("Database ready", stdout);
    }

    /// <summary>
    /// Returns only once the process has ended; one still running after 60 seconds is killed and
    /// fails the test.
    /// </summary>
    private static async Task<(int ExitCode, string Stdout, string Stderr)> RunServerAsync(params string[] args)
    {
        var psi = new ProcessStartInfo(App.DotnetHost(), [App.ServerPath(), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var server = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills a redirected pipe nobody reads
        // would block and never exit.
        var stderr = server.StandardError.ReadToEndAsync();
        var stdout = server.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await server.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // The kill comes first because Assert.Fail throws, which would otherwise leave the
            // server running after the test.
            server.Kill(entireProcessTree: true);
            Assert.Fail("the server kept running with " + string.Join(' ', args));
        }
        return (server.ExitCode, await stdout, await stderr);
    }
}
