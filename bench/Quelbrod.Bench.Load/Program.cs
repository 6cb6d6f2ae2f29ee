using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Configuration;
using Quelbrod.Server;

namespace Quelbrod.Bench.Load;

internal static class Program
{
    private const string PinnedVariable = "QUELBROD_BENCH_CLIENTS_PINNED";

    public static async Task<int> Main(string[] args)
    {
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
            await QuelbrodServer.Build(options.ServerArgs).RunAsync();
            return 0;
        }
        if (ClientCpuList(options) is { } clientCpus && Environment.GetEnvironmentVariable(PinnedVariable) is null)
        {
            return await RunPinnedAsync(args, clientCpus, Environment.ProcessorCount - options.ServerCores);
        }
        return await RunAsync(options);
    }

    private static string? ClientCpuList(BenchOptions options) =>
        options.Server is null && !options.InProcess && options.ServerCores > 0 && Environment.ProcessorCount > options.ServerCores
            && File.Exists("/usr/bin/taskset")
            ? $"{options.ServerCores}-{Environment.ProcessorCount - 1}"
            : null;

    // Runs this same command again on the clients' cores, so the server child gets its cores to itself.
    private static async Task<int> RunPinnedAsync(string[] args, string cpuList, int cores)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo("taskset") { UseShellExecute = false };
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(cpuList);
        info.ArgumentList.Add(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(Program).Assembly.Location);
        }
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        info.Environment[PinnedVariable] = $"0-{Environment.ProcessorCount - cores - 1}";
        info.Environment["DOTNET_PROCESSOR_COUNT"] = cores.ToString(CultureInfo.InvariantCulture);
        using var child = Process.Start(info)!;
        await child.WaitForExitAsync();
        return child.ExitCode;
    }

    private static async Task<int> RunAsync(BenchOptions options)
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, Environment.ProcessorCount * 2), io);

        ServerChild? child = null;
        EmbeddedServer? embedded = null;
        Uri address;
        // Set by the parent that pinned this process to the clients' cores.
        var serverCpus = Environment.GetEnvironmentVariable(PinnedVariable);
        if (options.Server is { } given)
        {
            address = given;
        }
        else if (options.InProcess)
        {
            var dataDir = Path.Combine(Path.GetTempPath(), "quelbrod-bench-load", Guid.NewGuid().ToString("n"));
            embedded = await QuelbrodServer.StartAsync("http://127.0.0.1:0", dataDir, b => b.Configuration.AddInMemoryCollection(
                new Dictionary<string, string?> { ["Logging:LogLevel:Default"] = "Warning", ["Logging:LogLevel:Quelbrod"] = "Warning" }));
            address = embedded.Address;
        }
        else
        {
            child = await ServerChild.StartAsync(serverCpus, options.ServerCores);
            address = child.Address;
        }

        var serverPid = child?.Pid ?? (embedded is not null ? Environment.ProcessId : (int?)null);
        Console.WriteLine($"server {address} ({(child is not null ? $"child pid {child.Pid}, cpus {serverCpus ?? "all"}" : embedded is not null ? "in process" : "external")}), "
            + $"clients on {Environment.ProcessorCount} cores, {options.Rooms} rooms, {(options.MessagePack ? "MessagePack" : "JSON")}");
        try
        {
            return await PlayAsync(options, address, serverPid);
        }
        finally
        {
            if (child is not null)
            {
                await child.DisposeAsync();
            }
            if (embedded is not null)
            {
                await embedded.DisposeAsync();
            }
        }
    }

    private static async Task<int> PlayAsync(BenchOptions options, Uri address, int? serverPid)
    {
        var stats = new Stats();
        var clients = new LoadClient[options.Rooms * 2];
        for (var i = 0; i < options.Rooms; i++)
        {
            var host = new LoadClient(address, options.MessagePack, stats, 2 * i) { IsHost = true };
            var guest = new LoadClient(address, options.MessagePack, stats, 2 * i + 1) { Peer = host };
            host.Peer = guest;
            clients[2 * i] = host;
            clients[2 * i + 1] = guest;
        }

        var sending = true;
        var turnTicks = (long)(options.TurnSeconds * Stopwatch.Frequency);
        using var stopTicks = new CancellationTokenSource();
        var scheduler = StartScheduler(clients, options.StreamRate, turnTicks, () => Volatile.Read(ref sending), stopTicks.Token);

        var setup = Stopwatch.StartNew();
        var failures = 0;
        await ForEachAsync(Enumerable.Range(0, clients.Length), options.ConnectConcurrency, async i =>
        {
            try
            {
                await clients[i].ConnectAsync($"bench-{i}");
            }
            catch (Exception ex)
            {
                if (Interlocked.Increment(ref failures) <= 5)
                {
                    Console.Error.WriteLine($"connect {i} failed: {ex.Message}");
                }
            }
        });
        var connectSeconds = setup.Elapsed.TotalSeconds;
        var filled = new bool[options.Rooms];
        await ForEachAsync(Enumerable.Range(0, options.Rooms), options.ConnectConcurrency, async r =>
        {
            var (host, guest) = (clients[2 * r], clients[2 * r + 1]);
            try
            {
                var room = $"load-{Environment.ProcessId}-{r.ToString(CultureInfo.InvariantCulture)}";
                await host.CreateRoomAsync(room);
                await guest.JoinRoomAsync(room);
                await host.PeerEntered.WaitAsync(TimeSpan.FromSeconds(30));
                filled[r] = true;
            }
            catch (Exception ex)
            {
                if (Interlocked.Increment(ref failures) <= 5)
                {
                    Console.Error.WriteLine($"room {r} failed: {ex.Message}");
                }
            }
        });
        Console.WriteLine($"set-up: {clients.Length} connections in {connectSeconds:F1} s, rooms filled after {setup.Elapsed.TotalSeconds:F1} s, {failures} failures");

        // Every room starts its match once all are filled, spread over one second, so the measured
        // traffic is that of rooms playing, not of rooms still being made.
        var started = Stopwatch.StartNew();
        for (var r = 0; r < options.Rooms; r++)
        {
            if (filled[r])
            {
                clients[2 * r].StartHandshake();
                clients[2 * r + 1].StartHandshake();
            }
            var due = TimeSpan.FromSeconds((r + 1.0) / options.Rooms);
            if (due > started.Elapsed + TimeSpan.FromMilliseconds(10))
            {
                await Task.Delay(due - started.Elapsed);
            }
        }

        await Task.Delay(TimeSpan.FromSeconds(options.WarmupSeconds));
        var serverBefore = serverPid is { } p1 ? ProcessSample.Of(p1) : (ProcessSample?)null;
        var selfBefore = ProcessSample.Of(Environment.ProcessId);
        var deliveredBefore = stats.Delivered();
        var window = Stopwatch.StartNew();
        stats.Measuring = true;
        await Task.Delay(TimeSpan.FromSeconds(options.Seconds));
        stats.Measuring = false;
        var seconds = window.Elapsed.TotalSeconds;
        var deliveredAfter = stats.Delivered();
        var serverAfter = serverPid is { } p2 ? ProcessSample.Of(p2) : (ProcessSample?)null;
        var selfAfter = ProcessSample.Of(Environment.ProcessId);
        var closedDuringRun = Interlocked.Read(ref stats.ConnectionsClosed);

        // Stop making traffic, then let everything in flight arrive before counting what is missing.
        Volatile.Write(ref sending, false);
        foreach (var c in clients)
        {
            c.Stop();
        }
        await DrainAsync(stats);
        stopTicks.Cancel();
        await scheduler;

        var lostCalls = clients.Sum(c => (long)c.Unseen.Count);
        var lostBatches = Interlocked.Read(ref stats.StreamBatchesSent) - Interlocked.Read(ref stats.StreamBatchesReceived);
        var expectedInstances = 6L * clients.Length;
        var calls = (deliveredAfter.Calls - deliveredBefore.Calls) / seconds;
        var batches = (deliveredAfter.Batches - deliveredBefore.Batches) / seconds;
        var updates = (deliveredAfter.Updates - deliveredBefore.Updates) / seconds;

        var report = new List<string>
        {
            $"rooms {options.Rooms}, clients {clients.Length}, measured {seconds:F1} s, turns played {Interlocked.Read(ref stats.Turns)}",
            $"delivered: {calls + batches:F0} messages/s ({calls:F0} calls/s, {batches:F0} stream batches/s carrying {updates:F0} view states/s)",
            $"call relay (send to peer's receive): p50 {stats.CallRelay.Percentile(0.5):F2} ms, p99 {stats.CallRelay.Percentile(0.99):F2} ms, max {stats.CallRelay.MaxMilliseconds:F1} ms ({stats.CallRelay.Count} samples)",
            $"stream relay: p50 {stats.StreamRelay.Percentile(0.5):F2} ms, p99 {stats.StreamRelay.Percentile(0.99):F2} ms, max {stats.StreamRelay.MaxMilliseconds:F1} ms",
            $"round trip (turn handed -> opponent's ShowPowers): p50 {stats.RoundTrip.Percentile(0.5):F2} ms, p99 {stats.RoundTrip.Percentile(0.99):F2} ms ({stats.RoundTrip.Count} samples)",
            $"lost: {lostCalls} calls of {Interlocked.Read(ref stats.CallsSent)}, {lostBatches} stream batches of {Interlocked.Read(ref stats.StreamBatchesSent)}, "
                + $"{expectedInstances - Interlocked.Read(ref stats.InstancesReceived)} instances of {expectedInstances}",
            $"out of order: {Interlocked.Read(ref stats.CallsOutOfOrder)} calls, {Interlocked.Read(ref stats.StreamsOutOfOrder)} stream states; "
                + $"send failures {Interlocked.Read(ref stats.SendFailures)}, connections closed during the run {closedDuringRun}",
        };
        if (serverBefore is { } sb && serverAfter is { } sa)
        {
            report.Add($"server: {ProcessSample.Cores(sb, sa):F2} cores busy, {sa.RssBytes / 1048576.0:F0} MB resident (peak {sa.PeakRssBytes / 1048576.0:F0} MB)"
                + (serverPid == Environment.ProcessId ? " (shared with the clients)" : "")
                + $", {(ProcessSample.Cores(sb, sa) * 1e6 / Math.Max(1, calls + batches)):F1} µs of server CPU per delivered message");
        }
        report.Add($"bench clients: {ProcessSample.Cores(selfBefore, selfAfter):F2} cores busy, {selfAfter.RssBytes / 1048576.0:F0} MB resident");
        foreach (var line in report)
        {
            Console.WriteLine(line);
        }

        await ForEachAsync(clients, options.ConnectConcurrency, c => c.CloseAsync());
        var clean = failures == 0 && lostCalls == 0 && lostBatches == 0 && Interlocked.Read(ref stats.CallsOutOfOrder) == 0
            && Interlocked.Read(ref stats.StreamsOutOfOrder) == 0 && closedDuringRun == 0;
        Console.WriteLine(clean ? "result: nothing lost or reordered" : "result: LOSS, REORDERING OR FAILURES (see above)");
        return clean ? 0 : 1;
    }

    // Several timers, each with its share of clients and its own phase, so sends spread over the period.
    private static Task StartScheduler(LoadClient[] clients, double rate, long turnTicks, Func<bool> sending, CancellationToken stop)
    {
        var shards = Math.Clamp(clients.Length / 100, 1, 32);
        var period = TimeSpan.FromSeconds(1 / rate);
        return Task.WhenAll(Enumerable.Range(0, shards).Select(shard => Task.Run(async () =>
        {
            try
            {
                await Task.Delay(period * shard / shards, stop);
                using var timer = new PeriodicTimer(period);
                while (await timer.WaitForNextTickAsync(stop))
                {
                    var now = Stopwatch.GetTimestamp();
                    var on = sending();
                    for (var i = shard; i < clients.Length; i += shards)
                    {
                        clients[i].Tick(now, turnTicks, on);
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
        }, CancellationToken.None)));
    }

    private static async Task DrainAsync(Stats stats)
    {
        var last = stats.Delivered();
        var quiet = 0;
        for (var i = 0; i < 100 && quiet < 10; i++)
        {
            await Task.Delay(100);
            var now = stats.Delivered();
            quiet = now == last ? quiet + 1 : 0;
            last = now;
        }
    }

    private static async Task ForEachAsync<T>(IEnumerable<T> items, int concurrency, Func<T, Task> body) =>
        await Parallel.ForEachAsync(items, new ParallelOptions { MaxDegreeOfParallelism = concurrency }, async (item, _) => await body(item));
}
