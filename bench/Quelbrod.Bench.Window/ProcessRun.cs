/*
 * Runs the built game as a child process and reports how much memory it and its descendants took.
 * Run makes a throwaway data folder and a loopback URL, starts the standalone server first when
 * asked and waits until it is healthy, then starts the game with that URL and samples the process
 * trees until the game is gone. TreeRss, Rss and Comm read /proc, so this needs Linux. The output
 * handlers fill two captured strings, which are read only after the game has exited.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Quelbrod.Bench.Window;

/// <summary>
/// The built executable as a new user runs it: a fresh data folder, a bot playing offline in a window at a
/// fixed 1/60 s, and (by default) the server the game starts for itself, on a port of this run's own so runs
/// never share one. With <c>--separate-server</c> the standalone server runs as its own process and the game
/// talks to it. Resident memory of each process (and of any children) is read from /proc every 0.25 s.
/// </summary>
internal static class ProcessRun
{
    public static int Run(int frames, int seed, string size, bool separateServer, string? exe, string? serverExe)
    {
        // Some report lines below are plain interpolated strings, which format with the current
        // culture; this keeps their decimal point a dot.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        exe ??= Built("src/Quelbrod/bin/Release/net10.0/Quelbrod");
        serverExe ??= Built("src/Quelbrod.Server/bin/Release/net10.0/Quelbrod.Server");
        var data = Directory.CreateTempSubdirectory("quelbrod-bench-exe-").FullName;
        string url = $"http://127.0.0.1:{FreePort()}";
        Process? server = null;
        try
        {
            if (separateServer)
            {
                var s = new ProcessStartInfo(serverExe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (var a in new[] { "--urls", url, "--Data:Directory", Path.Combine(data, "standalone") }) s.ArgumentList.Add(a);
                server = Process.Start(s)!;
                // The output is dropped but must still be read: an undrained pipe would fill up
                // and block the server in mid-run.
                server.OutputDataReceived += (_, _) => { };
                server.ErrorDataReceived += (_, _) => { };
                server.BeginOutputReadLine();
                server.BeginErrorReadLine();
                WaitForHealth(url);
            }
            var wh = size.Split('x');
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--autoplay", "offline", "--fixed-dt", "0.0167", "--frames", frames.ToString(CultureInfo.InvariantCulture),
                         "--seed", seed.ToString(CultureInfo.InvariantCulture), "--data-dir", Path.Combine(data, "game"), "--verbose" })
                psi.ArgumentList.Add(a);
            psi.Environment["QUELBROD_Window__Width"] = wh[0];
            psi.Environment["QUELBROD_Window__Height"] = wh[1];
            psi.Environment["QUELBROD_Server__Url"] = url;
            // Embedding only at the run's own port: a separate server answers there, so the game starts none.
            psi.Environment["QUELBROD_Server__EmbedAt"] = url;
            var clock = Stopwatch.StartNew();
            using var game = Process.Start(psi)!;
            string? ran = null, started = null;
            game.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                if (e.Data.Contains("Ran ", StringComparison.Ordinal) && e.Data.Contains(" frames", StringComparison.Ordinal)) ran = e.Data;
                if (e.Data.Contains("Started the game server", StringComparison.Ordinal)) started = e.Data;
            };
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();

            var samples = new List<(double s, double game, double server)>();
            string peakWho = "";
            double ownPeak = 0, gamePeak = 0, serverPeak = 0, sumPeak = 0;
            while (!game.HasExited)
            {
                var who = new List<string>();
                double g = TreeRss(game.Id, who), sv = server is null ? 0 : TreeRss(server.Id);
                // The last read may come after the game has gone.
                if (g == 0) break;
                samples.Add((clock.Elapsed.TotalSeconds, g, sv));
                ownPeak = Math.Max(ownPeak, Rss(game.Id));
                // Must come before gamePeak is raised on the next line; the other way round g
                // could not exceed it and peakWho would stay empty.
                if (g > gamePeak) peakWho = string.Join(", ", who);
                gamePeak = Math.Max(gamePeak, g);
                serverPeak = Math.Max(serverPeak, sv);
                // The peak of the sum, not the sum of the peaks: samples of 300 + 100 and 250 +
                // 180 MiB give 430, though the single peaks are 300 and 180.
                sumPeak = Math.Max(sumPeak, g + sv);
                Thread.Sleep(250);
            }
            // Without a timeout this also waits until the redirected output is read to its end, so
            // ran and started have their final values below.
            game.WaitForExit();
            Console.WriteLine($"exe: {(separateServer ? "separate server" : "the game's own server")}, exit {game.ExitCode}, {clock.Elapsed.TotalSeconds:F0} s; {ran?.Trim() ?? "no frame report"}");
            if (!separateServer) Console.WriteLine($"exe: {started?.Trim() ?? "started no server of its own"}");
            // VmHWM of the game is its own peak; the sampled peaks add the children (and the separate server).
            Console.WriteLine(FormattableString.Invariant(
                $"exe: game process peak {ownPeak:F0} MiB, with its children (ffmpeg) {gamePeak:F0} MiB (sampled){(server is null ? "" : $", server process peak {serverPeak:F0} MiB, the two together {sumPeak:F0} MiB")}"));
            // The samples stay in time order, so [0] and [^1] are the first and last from 4 s on,
            // and skipping Count / 2 leaves the later half.
            var inMatch = samples.Where(x => x.s >= 4).ToList();
            if (inMatch.Count > 0)
                Console.WriteLine((
                    $"exe: after 4 s {inMatch[0].game + inMatch[0].server:F0} MiB, at the end {inMatch[^1].game + inMatch[^1].server:F0} MiB, " +
                    $"last half {inMatch.Skip(inMatch.Count / 2).Min(x => x.game + x.server):F0}–{inMatch.Skip(inMatch.Count / 2).Max(x => x.game + x.server):F0} MiB"));
            var top = samples.MaxBy(x => x.game + x.server);
            Console.WriteLine($"exe: the peak sample at {top.s:F1} s of {clock.Elapsed.TotalSeconds:F1}: {peakWho}");
            // With 100 samples step is 8: the loop prints 0, 8, ... 88, jumps to 92 because 88 + 8
            // would pass Count - 8, then goes one by one to 99. Eight samples or fewer are all
            // printed.
            int step = Math.Max(1, samples.Count / 12);
            // Evenly through the run, then the last two seconds (the game-over screen and the shut-down).
            for (int i = 0; i < samples.Count; i = i + step < samples.Count - 8 || i >= samples.Count - 8 ? i + (i >= samples.Count - 8 ? 1 : step) : samples.Count - 8)
                Console.WriteLine(FormattableString.Invariant($"exe:   {samples[i].s,5:F1} s  game {samples[i].game,5:F0} MiB{(server is null ? "" : $"  server {samples[i].server,5:F0} MiB")}"));
            return game.ExitCode;
        }
        finally
        {
            // The server's data lies inside the folder deleted below, so it is killed and waited
            // for first. One that was never started or has already ended is passed over.
            if (server is { HasExited: false })
            {
                server.Kill();
                server.WaitForExit();
            }
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    // Resident memory of a process and its descendants, in MiB.
    static double TreeRss(int root) => TreeRss(root, null);

    /// <summary>
    /// Takes one snapshot of the parent of each process it can read, then walks down from root
    /// breadth first, adding up Rss. A process that has gone adds 0, so a total of 0 tells Run that
    /// the game has ended.
    /// </summary>
    static double TreeRss(int root, List<string>? who)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int pid)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // The name in parentheses may itself hold spaces or brackets, so the split starts
                // after the last one: "42 (my app) S 7 ..." leaves "S 7 ...", where rest[0] is the
                // state and rest[1] the parent, 7.
                var rest = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                parents[pid] = int.Parse(rest[1], CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        }
        double total = 0;
        var queue = new Queue<int>([root]);
        while (queue.Count > 0)
        {
            int pid = queue.Dequeue();
            double rss = Rss(pid);
            total += rss;
            if (who != null) who.Add($"{pid} {Comm(pid)} {rss:F0} MiB");
            foreach (var (child, parent) in parents)
                if (parent == pid) queue.Enqueue(child);
        }
        return total;
    }

    static string Comm(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/comm").Trim(); }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// A line such as "VmRSS:   51200 kB" has 51200 at [1], which gives 50 MiB. The result is 0
    /// when the status file has no such line, as for a process that has exited but is not yet
    /// reaped, or cannot be read.
    /// </summary>
    static double Rss(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Any failure means "not yet" until 60 s are up: a refused connection or a 1 s timeout comes
    /// out of .Result as an AggregateException, and a non-success status falls through to the
    /// pause.
    /// </summary>
    static void WaitForHealth(string url)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            try
            {
                if (http.GetAsync(url + "/health").Result.IsSuccessStatusCode) return;
            }
            catch (AggregateException) { }
            Thread.Sleep(200);
        }
        throw new TimeoutException($"the separate server at {url} did not answer");
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. It is read while the listener is open, and
    /// disposing the listener on return lets the server bind it.
    /// </summary>
    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    // A path in this repository's build output, found from the bench's own folder.
    static string Built(string relative)
    {
        // Climbs to the nearest folder that holds the solution file. The joined path is not
        // checked, so a missing build shows only when the process is started.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quelbrod.slnx")))
                return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException($"{relative}: run the bench from inside the repository, or give the path");
    }
}
