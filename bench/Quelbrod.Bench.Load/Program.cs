/*
 * Runs one executable in three roles, picked by its arguments: the server under test, a client
 * worker, or the coordinator that starts both and prints the result. The coordinator lays out the
 * cores, starts server children unless addresses are given, then starts the workers and shares the
 * rooms among them. It steers the workers with words on their standard input and reads ready and
 * result lines from their standard output. Samples taken around the measured window are joined
 * with the workers' results into a report, whose verdict becomes the exit code. Workers are shut
 * down before the servers they talk to, also when a step throws.
 */
using System.Diagnostics;
using System.Text.Json;
using Quelbrod.Server;

namespace Quelbrod.Bench.Load;

internal static class Program
{
    /// <summary>
    /// The exit code is 2 for arguments that do not parse, 0 for a server that ended normally, and
    /// otherwise what the worker or the report returns.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        // The raw arguments are searched because this runs before they are parsed, so the tuning
        // is in place before any other work of a serving process.
        if (args.Contains("--serve"))
        {
            QuelbrodServer.TuneProcess();
        }
        BenchOptions options;
        try
        {
            options = BenchOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 2;
        }
        if (options.Serve)
        {
            // Not awaited: it reports beside the server, while the await on the server below keeps
            // the process alive.
            _ = Task.Run(GcStats.ReportAsync);
            AllocationSampler.StartIfAsked();
            await QuelbrodServer.Build(options.ServerArgs).RunAsync();
            return 0;
        }
        if (options.Worker)
        {
            AllocationSampler.StartIfAsked();
            return await Worker.RunAsync(options);
        }
        return await CoordinateAsync(options);
    }

    private static async Task<int> CoordinateAsync(BenchOptions options)
    {
        var (serverCpus, clientCpus) = Layout(options);
        var servers = new List<ServerChild>();
        try
        {
            IReadOnlyList<Uri> addresses = options.Servers;
            if (addresses.Count == 0)
            {
                // A cluster of its own each run: no member left behind by an earlier run is waited for.
                var prefix = options.Engine is null ? null : "bench" + Guid.NewGuid().ToString("n")[..8];
                for (var n = 0; n < options.Nodes; n++)
                {
                    // Each child joins the list as soon as it has started, so if a later node
                    // fails to start, the finally block still disposes the earlier ones. The Redis
                    // address is passed on only when there is more than one node.
                    servers.Add(await ServerChild.StartAsync(
                        serverCpus?[n], options.Nodes > 1 ? options.Redis : null, options.ServerEnvironment, options.Engine, prefix));
                }
                addresses = servers.Select(s => s.Address).ToArray();
            }
            Console.WriteLine($"servers {string.Join(", ", addresses)} ({(servers.Count > 0 ? $"child pids {string.Join(", ", servers.Select(s => s.Pid))}, cpus {(serverCpus is null ? "all" : string.Join(" | ", serverCpus.Select(c => c.ToString())))}" : "external")}); "
                + $"{options.Rooms} rooms over {options.ClientProcesses} client processes on cpus {clientCpus?.ToString() ?? "all"}, {(options.MessagePack ? "MessagePack" : "JSON")}, "
                + $"{(options.AlwaysStream ? "every view every tick" : "moving views only")}");
            // The await must stay: returning the bare task would run the finally block, and stop
            // the servers, while the run is still going.
            return await PlayAsync(options, addresses, servers, clientCpus);
        }
        finally
        {
            foreach (var s in servers)
            {
                await s.DisposeAsync();
            }
        }
    }

    // Servers on the first cores, split evenly between the nodes; clients on the rest.
    private static (CpuSet[]? Servers, CpuSet? Clients) Layout(BenchOptions options)
    {
        var cores = Environment.ProcessorCount;
        // A null set means no pinning. That is the answer when no server cores are asked for, when
        // none would be left for the clients, or when taskset is missing.
        if (options.ServerCores <= 0 || options.ServerCores >= cores || !File.Exists("/usr/bin/taskset"))
        {
            return (null, null);
        }
        // Client processes share their cores; each sizes its thread pool for all of them.
        var clients = new CpuSet(options.ServerCores, cores - 1, 0);
        // Servers given by address are not started here, so only the clients are pinned.
        if (options.Servers.Count > 0)
        {
            return (null, clients);
        }
        // With 8 cores, 4 of them for servers and 2 nodes, per is 2: the nodes get cores 0-1 and
        // 2-3, and the clients 4-7.
        var per = Math.Max(1, options.ServerCores / options.Nodes);
        var servers = Enumerable.Range(0, options.Nodes)
            .Select(n => new CpuSet(n * per, Math.Min(options.ServerCores, (n + 1) * per) - 1, per))
            .ToArray();
        return (servers, clients);
    }

    private static async Task<int> PlayAsync(BenchOptions options, IReadOnlyList<Uri> servers, List<ServerChild> children, CpuSet? clientCpus)
    {
        var workers = new List<Process>();
        try
        {
            var setup = Stopwatch.StartNew();
            for (var w = 0; w < options.ClientProcesses; w++)
            {
                // The remainder goes one room each to the first processes: 10 rooms over 4
                // processes make 3, 3, 2 and 2. With fewer rooms than processes the last ones get
                // 0 and are not started.
                var rooms = options.Rooms / options.ClientProcesses + (w < options.Rooms % options.ClientProcesses ? 1 : 0);
                if (rooms == 0)
                {
                    continue;
                }
                var info = SelfProcess.StartInfo(clientCpus, options.WorkerArguments(rooms, servers));
                // Several client processes on shared cores: one small heap each rather than a heap per core.
                info.Environment["DOTNET_gcServer"] = "0";
                // Applied after the GC default above, so a setting of the same name in the options
                // wins.
                foreach (var (name, value) in options.ClientEnvironment)
                {
                    info.Environment[name] = value;
                }
                info.RedirectStandardInput = true;
                info.RedirectStandardOutput = true;
                workers.Add(Process.Start(info) ?? throw new InvalidOperationException("client process did not start"));
            }
            // Waiting for each in turn still ends only when the slowest is ready, so no room
            // starts to play before all are set up.
            foreach (var w in workers)
            {
                await ExpectAsync(w, Worker.Ready);
            }
            Console.WriteLine($"set-up: {options.Rooms * 2} connections in {options.Rooms} rooms after {setup.Elapsed.TotalSeconds:F1} s");

            Tell(workers, "start");
            await Task.Delay(TimeSpan.FromSeconds(options.WarmupSeconds));
            // The "before" samples are taken after the warm-up, so start-up and warm-up cost stays
            // out of the server figures.
            var redisBefore = await RedisCpu.SampleAsync(options.Redis);
            var before = children.Select(c => ProcessSample.Of(c.Pid)).ToArray();
            var gcBefore = children.Select(c => c.Gc).ToArray();
            var windowStart = Stopwatch.GetTimestamp();
            Tell(workers, "measure");
            await Task.Delay(TimeSpan.FromSeconds(options.Seconds));
            Tell(workers, "stop");
            // Stopwatch ticks, not milliseconds: Frequency / 10 is a tenth of a second. It lets in
            // the children's report that arrives up to 100 ms after the stop and still covers the
            // window's tail.
            var windowEnd = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 10;
            // CPU is sampled before the wait below; sampled after it, the idle 250 ms would count
            // as window time and lower the cores figure.
            var after = children.Select(c => ProcessSample.Of(c.Pid)).ToArray();
            var redisAfter = await RedisCpu.SampleAsync(options.Redis);
            // The children say every 100 ms; wait for the line that covers the window's end.
            await Task.Delay(250);
            var gcAfter = children.Select(c => c.Gc).ToArray();

            var results = new List<WorkerResult>();
            // Read in turn; the result of a worker that finishes early waits in its pipe until the
            // loop reaches it.
            foreach (var w in workers)
            {
                var line = await ExpectAsync(w, Worker.ResultPrefix);
                results.Add(JsonSerializer.Deserialize<WorkerResult>(line[Worker.ResultPrefix.Length..])!);
            }
            // Pairs by position, which holds because every array is built from the same list of
            // children. With external servers the list is empty, and so are these arrays.
            var serverCores = before.Zip(after, ProcessSample.Cores).ToArray();
            var gc = gcBefore.Zip(gcAfter, (b, a) => a - b).ToArray();
            var redisCores = RedisCpu.Cores(redisBefore, redisAfter);
            var longest = children.Select(c => c.LongestPause(windowStart, windowEnd)).ToArray();
            return Report(options, results, serverCores, after, gc, longest, redisCores);
        }
        finally
        {
            foreach (var w in workers)
            {
                try
                {
                    // End of input tells a worker that nothing more will come. It has 20 seconds
                    // to exit before it is killed with its own children; this also covers a run
                    // that failed before "stop".
                    w.StandardInput.Close();
                    if (!w.WaitForExit(TimeSpan.FromSeconds(20)))
                    {
                        w.Kill(entireProcessTree: true);
                    }
                }
                catch (InvalidOperationException)
                {
                }
                w.Dispose();
            }
        }
    }

    private static int Report(BenchOptions options, List<WorkerResult> results, double[] serverCores, ProcessSample[] servers, GcStats[] gc, double[] longestPause, double? redisCores)
    {
        // Counts are summed over the workers but divided by their mean window, since they measure
        // side by side: two workers with 5000 calls each in 10 s give 1000 calls/s, not 500.
        var seconds = results.Average(r => r.MeasuredSeconds);
        var calls = results.Sum(r => r.MeasuredCalls) / seconds;
        var batches = results.Sum(r => r.MeasuredBatches) / seconds;
        var updates = results.Sum(r => r.MeasuredUpdates) / seconds;
        var messages = calls + batches;
        var callRelay = Histogram.Of(results.Select(r => r.CallRelay));
        var streamRelay = Histogram.Of(results.Select(r => r.StreamRelay));
        // Merged from the histograms themselves, as percentiles of calls and streams cannot be
        // averaged into one for all messages.
        var relay = Histogram.Of(results.SelectMany(r => new[] { r.CallRelay, r.StreamRelay }));
        var roundTrip = Histogram.Of(results.Select(r => r.RoundTrip));
        // View instances that never reached the peer count as lost too, next to calls and stream
        // batches.
        var lost = results.Sum(r => r.LostCalls + r.LostBatches) + results.Sum(r => r.ExpectedInstances - r.InstancesReceived);
        var reordered = results.Sum(r => r.CallsOutOfOrder + r.StreamsOutOfOrder);
        var cut = results.Sum(r => r.ConnectionsCut);
        var refused = results.Sum(r => r.CallsRefused);
        var failures = results.Sum(r => r.Failures);

        Console.WriteLine($"rooms {options.Rooms}, clients {options.Rooms * 2}, measured {seconds:F1} s, turns played {results.Sum(r => r.Turns)}, set-up failures {failures}");
        Console.WriteLine($"messages/s delivered: {messages:F0} ({calls:F0} calls, {batches:F0} stream batches carrying {updates:F0} view states)");
        Console.WriteLine($"relay latency, all messages: {relay.Summary()}");
        Console.WriteLine($"  calls: {callRelay.Summary()}; streams: {streamRelay.Summary()}");
        Console.WriteLine($"  round trip (turn handed -> opponent's ShowPowers): {roundTrip.Summary()}");
        Console.WriteLine($"lost: {lost} ({results.Sum(r => r.LostCalls)} calls of {results.Sum(r => r.CallsSent)}, {results.Sum(r => r.LostBatches)} stream batches of {results.Sum(r => r.BatchesSent)}, "
            + $"{results.Sum(r => r.ExpectedInstances - r.InstancesReceived)} instances of {results.Sum(r => r.ExpectedInstances)}); "
            + $"reordered: {reordered}; connections cut: {cut}; calls refused: {refused}; send failures {results.Sum(r => r.SendFailures)}");
        if (serverCores.Length > 0)
        {
            var busy = serverCores.Sum();
            // Busy cores are CPU seconds per second, so 2 cores at 40000 messages/s come to 2 *
            // 1e6 / 40000 = 50 µs each. The floor of 1 keeps a run that delivered nothing from
            // dividing by zero.
            Console.WriteLine($"server: {busy:F2} cores busy ({string.Join(" + ", serverCores.Select(c => c.ToString("F2")))}), "
                + $"{busy * 1e6 / Math.Max(1, messages):F1} µs of server CPU per relayed message, "
                + $"peak memory {string.Join(" + ", servers.Select(s => $"{s.PeakRssBytes / 1048576.0:F0}"))} MB");
            Console.WriteLine($"server GC in the window: {string.Join(" + ", gc.Select(g => g.ToString()))}; "
                + $"longest pause in any 100 ms {string.Join(" + ", longestPause.Select(p => p.ToString("F1")))} ms");
            // Without a Redis figure this line is left out rather than printed as zero.
            if (redisCores is { } redis)
            {
                Console.WriteLine($"redis: {redis:F2} cores busy; nodes and redis together {(busy + redis) * 1e6 / Math.Max(1, messages):F1} µs per relayed message");
            }
        }
        Console.WriteLine($"clients: {results.Sum(r => r.ClientCores):F2} cores busy, peak memory {results.Sum(r => r.ClientPeakRssBytes) / 1048576.0:F0} MB over {results.Count} processes; their GC in the window: {results.Aggregate(default(GcStats), (sum, r) => sum + r.ClientGc)}");
        var clean = failures == 0 && lost == 0 && reordered == 0 && cut == 0 && refused == 0;
        Console.WriteLine(clean ? "result: nothing lost or reordered" : "result: LOSS, REORDERING OR FAILURES (see above)");
        return clean ? 0 : 1;
    }

    private static void Tell(List<Process> workers, string word)
    {
        foreach (var w in workers)
        {
            // The words "start", "measure" and "stop" go out in that order; the flush sends each
            // at once, so the workers' windows open and close close to the coordinator's own.
            w.StandardInput.WriteLine(word);
            w.StandardInput.Flush();
        }
    }

    /// <summary>
    /// Returns the whole line, prefix included, so the caller cuts it off itself. Other lines on
    /// the way are echoed with the worker's process id, and the end of output before the expected
    /// line throws, which ends the run.
    /// </summary>
    private static async Task<string> ExpectAsync(Process worker, string prefix)
    {
        while (await worker.StandardOutput.ReadLineAsync() is { } line)
        {
            if (line.StartsWith(prefix, StringComparison.Ordinal))
            {
                return line;
            }
            Console.WriteLine($"[clients {worker.Id}] {line}");
        }
        throw new InvalidOperationException($"client process {worker.Id} ended before \"{prefix.Trim()}\"");
    }
}
