using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Quelbrod.EndToEnd.Tests.Support;

/// <summary>
/// The built server in a process of its own, as an operator starts it: on a port it picks itself and a data
/// folder of its own (never the user's), up once /health answers. Disposing it kills it and removes the folder.
/// </summary>
internal sealed partial class ServerProcess : IDisposable
{
    readonly Process process;
    readonly StringBuilder output = new();

    ServerProcess(Process process, string dataDir)
    {
        this.process = process;
        DataDir = dataDir;
    }

    public string Url { get; private set; } = "";

    public string DataDir { get; }

    /// <summary>What the server printed, for a failure message.</summary>
    public string Output
    {
        get { lock (output) return $"\n[server {Url}]\n{output}"; }
    }

    /// <param name="settings">More command-line settings, such as <c>--Redis:Prefix</c> and its value.</param>
    public static ServerProcess Start(params string[] settings)
    {
        var data = Directory.CreateTempSubdirectory("quelbrod-e2e-server-").FullName;
        var psi = new ProcessStartInfo(App.DotnetHost(), [App.ServerPath(), "--urls", "http://127.0.0.1:0", "--Data:Directory", data, .. settings])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(App.ServerPath())!,
        };
        var server = new ServerProcess(Process.Start(psi)!, data);
        server.process.OutputDataReceived += (_, e) => server.Heard(e.Data);
        server.process.ErrorDataReceived += (_, e) => server.Heard(e.Data);
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();

        // Port 0 leaves the choice to the system; Kestrel then says where it went.
        if (!Wait.Until(() => server.Url.Length > 0 || server.process.HasExited, TimeSpan.FromSeconds(60), 20))
            server.Fail("the server never said where it listens");
        if (server.Url.Length == 0) server.Fail($"the server exited with {server.process.ExitCode} at start");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        bool up = Wait.Until(() =>
        {
            try { return http.GetAsync(server.Url + "/health").Result.IsSuccessStatusCode; }
            catch (AggregateException) { return false; }
        }, TimeSpan.FromSeconds(60), 50);
        if (!up) server.Fail("the server never answered /health at " + server.Url);
        return server;
    }

    /// <summary>One node of several that share the Redis under test, under a key prefix of this test's own.</summary>
    /// <param name="engine">How the nodes reach each other: "Redis" or "Orleans" (each node then on a silo port of its own).</param>
    public static ServerProcess StartNode(string prefix, double nodeTimeoutSeconds, int totalSteps = 134, string engine = "Redis") => Start(
        "--Redis:Configuration", RedisFactAttribute.Address!, "--Redis:Prefix", prefix,
        "--Redis:HeartbeatSeconds", "0.5", "--Redis:NodeTimeoutSeconds", nodeTimeoutSeconds.ToString(CultureInfo.InvariantCulture),
        "--Realtime:TotalSteps", totalSteps.ToString(CultureInfo.InvariantCulture),
        "--ScaleOut:Engine", engine, "--ScaleOut:SiloPort", FreePorts.Next().ToString(CultureInfo.InvariantCulture));

    void Heard(string? line)
    {
        if (line is null) return;
        lock (output) output.AppendLine(line);
        if (Url.Length == 0 && Listening().Match(line) is { Success: true } m) Url = m.Groups[1].Value;
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex Listening();

    void Fail(string why)
    {
        var said = Output;
        Dispose();
        Assert.Fail(why + said);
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
        try { Directory.Delete(DataDir, recursive: true); }
        catch (IOException) { }
    }
}
