using System.Diagnostics;
using System.Text;

namespace Quelbrod.EndToEnd.Tests.Support;

/// <summary>
/// Runs the built executable as a player would, in a scratch data folder of its own. Every game it started is
/// killed when it is disposed, so a failed assert leaves nothing running.
/// </summary>
internal sealed class App : IDisposable
{
    readonly List<Process> started = new();

    public string Folder { get; } = Directory.CreateTempSubdirectory("quelbrod-e2e-").FullName;
    public string DataDir => Path.Combine(Folder, "data");
    public string LogPath => Path.Combine(Folder, "dev.log");

    public sealed record Result(int ExitCode, string Stdout, string Stderr, string Log);

    /// <summary>Runs the game with a data folder and a log file of this scratch folder, plus <paramref name="args"/>.</summary>
    public Result Run(IEnumerable<string> args, IDictionary<string, string>? environment = null, int timeoutSeconds = 120)
    {
        var psi = new ProcessStartInfo(DotnetHost(), new[] { ExecutablePath(), "--data-dir", DataDir, "--log", LogPath }.Concat(args))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        Isolate(psi, args);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) psi.Environment[key] = value;

        using var process = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail($"Quelbrod {string.Join(' ', args)} did not quit within {timeoutSeconds} s.\n{stdout}\n{stderr}");
        }
        process.WaitForExit();
        var log = File.Exists(LogPath) ? File.ReadAllText(LogPath) : "";
        return new Result(process.ExitCode, stdout.ToString(), stderr.ToString(), log);
    }

    /// <summary>Starts the game without waiting for it; output goes to files in the scratch folder.</summary>
    public Process Start(IEnumerable<string> args, IDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(DotnetHost(), new[] { ExecutablePath(), "--data-dir", DataDir, "--log", LogPath }.Concat(args))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        Isolate(psi, args);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) psi.Environment[key] = value;
        var process = Process.Start(psi)!;
        // A handle of our own: the test may dispose the one it gets before this app is disposed.
        try { lock (started) started.Add(Process.GetProcessById(process.Id)); }
        catch (ArgumentException) { } // already gone
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    // The game asks its server for the store at start: a run given no server of its own gets one on a free
    // port, never the default one another engineer's game may be using on this machine.
    static void Isolate(ProcessStartInfo psi, IEnumerable<string> args)
    {
        if (args.Contains("--server")) return;
        var url = FreePorts.Url();
        psi.Environment["QUELBROD_Server__Url"] = url;
        psi.Environment["QUELBROD_Server__EmbedAt"] = url;
    }

    public string ReadLog() => Logs.ReadShared(LogPath);

    /// <summary>The game's own build output for the configuration these tests were built in.</summary>
    internal static string ExecutablePath() => BuildOutput("Quelbrod", "Quelbrod.dll");

    /// <summary>The server's build output beside the game's.</summary>
    internal static string ServerPath() => BuildOutput("Quelbrod.Server", "Quelbrod.Server.dll");

    static string BuildOutput(string project, string file)
    {
        var testBin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = testBin.Name;
        var configuration = testBin.Parent!.Name;
        var root = testBin;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Quelbrod.slnx"))) root = root.Parent;
        if (root == null) throw new InvalidOperationException($"No Quelbrod.slnx above {testBin.FullName}.");
        var dll = Path.Combine(root.FullName, "src", project, "bin", configuration, framework, file);
        return File.Exists(dll) ? dll : throw new InvalidOperationException($"Build the game first: {dll} is missing.");
    }

    internal static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    public void Dispose()
    {
        lock (started)
        {
            foreach (var process in started)
            {
                try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { }
                process.WaitForExit(5000);
                process.Dispose();
            }
            started.Clear();
        }
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}
