/*
 * Runs the installed nginx as a child process in a temporary folder, with the kit's site file
 * adapted to loopback ports. StartAsync writes the configuration, starts the process and returns
 * only once the port accepts a connection. The caller then uses Address and ErrorLog and must
 * dispose the object, which stops nginx and deletes the folder. Repository and KitFile find the
 * kit from the test binaries and also serve other tests.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Quelbrod.Server.Tests.Operations;

/// <summary>
/// Debian's nginx with the kit's own site file, in front of nodes on loopback: the compose arrangement
/// with loopback ports in place of the containers' names.
/// </summary>
public sealed class NativeProxy : IAsyncDisposable
{
    public const string Binary = "/usr/sbin/nginx";

    private readonly string _dir;
    private readonly Process _process;

    private NativeProxy(string dir, Process process, Uri address)
    {
        _dir = dir;
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>
    /// Read afresh at each access, and empty when there is no log file, which includes the time
    /// after disposal.
    /// </summary>
    public string ErrorLog => File.Exists(Path.Combine(_dir, "error.log")) ? File.ReadAllText(Path.Combine(_dir, "error.log")) : "";

    public static bool Installed => File.Exists(Binary);

    /// <summary>The repository's checkout, found upwards from the test binaries.</summary>
    public static string Repository()
    {
        // Climbs from the binaries' folder one parent at a time until the solution file is found;
        // past the root, Parent is null and the loop ends in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quelbrod.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("No Quelbrod.slnx above " + AppContext.BaseDirectory);
    }

    public static string KitFile(string relative) => Path.Combine(Repository(), "deploy", relative);

    public static async Task<NativeProxy> StartAsync(IEnumerable<Uri> nodes)
    {
        var dir = Directory.CreateTempSubdirectory("quelbrod-nginx-").FullName;
        // Its workers run as an unprivileged user when the master is root: they must reach the folder.
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("Debian's nginx");
        }
        // The bits are mode 755: others may enter and read but not write. CreateTempSubdirectory
        // makes the folder for its owner only.
        File.SetUnixFileMode(dir, (UnixFileMode)0b111_101_101);
        foreach (var temp in new[] { "body", "proxy", "fastcgi", "uwsgi", "scgi" })
        {
            Directory.CreateDirectory(Path.Combine(dir, temp));
            // Mode 777, because a worker under another user has to write its temporary files here.
            File.SetUnixFileMode(Path.Combine(dir, temp), (UnixFileMode)0b111_111_111);
        }
        var port = ServerProcess.FreePort();
        var nodesFile = Path.Combine(dir, "quelbrod-nodes.conf");
        await File.WriteAllLinesAsync(nodesFile, nodes.Select(n => $"server {n.Host}:{n.Port.ToString(CultureInfo.InvariantCulture)};"));
        // Replace leaves the text as it is when nothing matches, so both search strings must stay
        // spelled exactly as in the kit's site file.
        var site = (await File.ReadAllTextAsync(KitFile("nginx/quelbrod.conf")))
            .Replace("listen 80;", $"listen 127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)};", StringComparison.Ordinal)
            .Replace("/etc/nginx/quelbrod-nodes.conf", nodesFile, StringComparison.Ordinal);
        await File.WriteAllTextAsync(Path.Combine(dir, "quelbrod.conf"), site);
        // With two dollar signs only double braces are filled in, so nginx's own braces stay
        // literal. "daemon off" keeps the master as the process started here, which the exit
        // checks and disposal rely on.
        await File.WriteAllTextAsync(Path.Combine(dir, "nginx.conf"), $$"""
            daemon off;
            worker_processes 1;
            pid {{dir}}/nginx.pid;
            error_log {{dir}}/error.log warn;
            events { worker_connections 512; }
            http {
                access_log {{dir}}/access.log;
                client_body_temp_path {{dir}}/body;
                proxy_temp_path {{dir}}/proxy;
                fastcgi_temp_path {{dir}}/fastcgi;
                uwsgi_temp_path {{dir}}/uwsgi;
                scgi_temp_path {{dir}}/scgi;
                include {{dir}}/quelbrod.conf;
            }
            """);
        var process = Process.Start(new ProcessStartInfo(Binary, ["-p", dir, "-c", Path.Combine(dir, "nginx.conf")])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        // Created before nginx is known to be up, so that the failure path below can clean up
        // through DisposeAsync.
        var proxy = new NativeProxy(dir, process, new Uri($"http://127.0.0.1:{port.ToString(CultureInfo.InvariantCulture)}/"));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                // A connection shows only that nginx is listening; it says nothing about the nodes
                // behind it.
                await client.ConnectAsync(IPAddress.Loopback, port);
                return proxy;
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !process.HasExited)
            {
                await Task.Delay(20);
            }
            catch (SocketException)
            {
                var error = await process.StandardError.ReadToEndAsync();
                // Assert.Fail throws and the caller gets no proxy to dispose, so the cleanup has
                // to come first.
                await proxy.DisposeAsync();
                Assert.Fail("nginx did not start: " + error);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            // The master stops its workers on the stop signal; killing it would leave them behind.
            using (var stop = Process.Start(Binary, ["-p", _dir, "-c", Path.Combine(_dir, "nginx.conf"), "-s", "stop"]))
            {
                // This waits only for the short-lived command that sends the signal; the master's
                // own exit is awaited below.
                await stop.WaitForExitAsync();
            }
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await _process.WaitForExitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                // A last resort, for a master that has not gone ten seconds after the stop signal.
                _process.Kill();
            }
        }
        _process.Dispose();
        // Deleted last, since nginx keeps its pid file, logs and temporary files in this folder
        // while it runs.
        Directory.Delete(_dir, recursive: true);
    }
}
