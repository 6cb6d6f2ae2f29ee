/*
 * Runs one load process from connecting to reporting. Rooms are paired clients that share one
 * Stats object, and scheduler tasks tick every client until the drain ends. RunAsync connects the
 * rooms, prints "ready", then takes "start", "measure" and "stop" in that order from standard
 * input. Differences between snapshots taken at "measure" and "stop" give the measured figures,
 * while sent, lost and out-of-order counts cover the whole run. Traffic must stop and drain before
 * losses are counted, or messages still on their way would look lost.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Quelbrod.Bench.Load;

/// <summary>
/// One client process: its share of the rooms, both players of each in this process so the receiver
/// checks order and loss and times the relay on the sender's clock. The coordinator drives it through
/// standard input ("start", "measure", "stop"); it answers on standard output ("ready", "result ...").
/// </summary>
internal static class Worker
{
    public const string Ready = "ready";
    /// <summary>
    /// The JSON follows the trailing space on the same line.
    /// </summary>
    public const string ResultPrefix = "result ";

    /// <summary>
    /// Returns 0 even when rooms failed; the failures travel in the result instead.
    /// </summary>
    public static async Task<int> RunAsync(BenchOptions options)
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        // Above its minimum the pool adds threads only gradually, which would delay ticks and
        // receives in a burst. With 8 processors the floor becomes at least 16.
        ThreadPool.SetMinThreads(Math.Max(workers, Environment.ProcessorCount * 2), io);
        var servers = options.Servers;
        var stats = new Stats();
        // Room r owns slots 2r (host) and 2r + 1 (guest); the connecting step below relies on this
        // layout.
        var clients = new LoadClient[options.Rooms * 2];
        for (var i = 0; i < options.Rooms; i++)
        {
            var host = new LoadClient(servers[0], options.MessagePack, options.AlwaysStream, stats, 2 * i) { IsHost = true };
            // With one server, 1 % 1 = 0 puts both players on it; with two or more, the guest goes
            // to the second, so each room spans two servers.
            var guest = new LoadClient(servers[1 % servers.Count], options.MessagePack, options.AlwaysStream, stats, 2 * i + 1) { Peer = host };
            host.Peer = guest;
            clients[2 * i] = host;
            clients[2 * i + 1] = guest;
        }

        var sending = true;
        var turnTicks = (long)(options.TurnSeconds * Stopwatch.Frequency);
        using var stopTicks = new CancellationTokenSource();
        // Ticking starts before anyone is connected, so Tick also reaches clients that are still
        // connecting or whose room failed.
        var scheduler = StartScheduler(clients, options.StreamRate, turnTicks, () => Volatile.Read(ref sending), stopTicks.Token);

        var failures = 0;
        var filled = new bool[options.Rooms];
        // The host must create the room before the guest joins it. A room that throws is counted
        // and abandoned, and the others carry on.
        await ForEachAsync(Enumerable.Range(0, options.Rooms), options.ConnectConcurrency, async r =>
        {
            var (host, guest) = (clients[2 * r], clients[2 * r + 1]);
            try
            {
                await host.ConnectAsync($"bench-{2 * r}");
                await guest.ConnectAsync($"bench-{2 * r + 1}");
                var room = $"load-{Environment.ProcessId}-{r.ToString(CultureInfo.InvariantCulture)}";
                await host.CreateRoomAsync(room);
                await guest.JoinRoomAsync(room);
                await host.PeerEntered.WaitAsync(TimeSpan.FromSeconds(30));
                // Set before play begins, so a room that fails after this point still counts
                // towards the expected instances. Each body writes only its own slot, so no lock
                // is needed.
                filled[r] = true;
                // As the game does: the greeting goes out as soon as the room is full (the server
                // cuts a full room that stays silent for a few seconds).
                // Both listen before either speaks, or a greeting could reach a peer not yet answering.
                host.BeginPlaying();
                guest.BeginPlaying();
                host.StartHandshake();
                guest.StartHandshake();
            }
            catch (Exception ex)
            {
                // Every failure is counted but only the first five are printed, on standard error,
                // which keeps standard output for the coordinator.
                if (Interlocked.Increment(ref failures) <= 5)
                {
                    Console.Error.WriteLine($"room {r} failed: {ex.Message}");
                }
            }
        });
        Console.WriteLine(Ready);
        await WaitForAsync("start");

        await WaitForAsync("measure");
        // The starting snapshots come before Measuring is switched on, so the window's deliveries
        // are the difference from these totals.
        var selfBefore = ProcessSample.Of(Environment.ProcessId);
        var deliveredBefore = stats.Delivered();
        var gcBefore = GcStats.Now();
        var window = Stopwatch.StartNew();
        stats.Measuring = true;
        await WaitForAsync("stop");
        stats.Measuring = false;
        var seconds = window.Elapsed.TotalSeconds;
        var deliveredAfter = stats.Delivered();
        var gcMeasured = GcStats.Now() - gcBefore;
        var selfAfter = ProcessSample.Of(Environment.ProcessId);
        // Read before the clients are stopped and closed, so connections ended by this shutdown do
        // not count as cut.
        var cut = Interlocked.Read(ref stats.ConnectionsClosed);

        // Stop making traffic, then let everything in flight arrive before counting what is missing.
        Volatile.Write(ref sending, false);
        foreach (var c in clients)
        {
            c.Stop();
        }
        // The scheduler keeps ticking during the drain, but with sending off; it is cancelled only
        // afterwards.
        await DrainAsync(stats);
        stopTicks.Cancel();
        await scheduler;

        // Arguments are positional and many share a type, so their order must match the record's.
        // Lost calls are the sequence entries still in Unseen; lost batches are sent minus
        // received. With 100 filled rooms the expected instances are 6 * 2 * 100 = 1200.
        var result = new WorkerResult(
            options.Rooms,
            failures,
            seconds,
            deliveredAfter.Calls - deliveredBefore.Calls,
            deliveredAfter.Batches - deliveredBefore.Batches,
            deliveredAfter.Updates - deliveredBefore.Updates,
            Interlocked.Read(ref stats.CallsSent),
            clients.Sum(c => (long)c.Unseen.Count),
            Interlocked.Read(ref stats.StreamBatchesSent),
            Interlocked.Read(ref stats.StreamBatchesSent) - Interlocked.Read(ref stats.StreamBatchesReceived),
            6L * 2 * filled.Count(f => f),
            Interlocked.Read(ref stats.InstancesReceived),
            Interlocked.Read(ref stats.CallsOutOfOrder),
            Interlocked.Read(ref stats.StreamsOutOfOrder),
            Interlocked.Read(ref stats.SendFailures),
            cut,
            Interlocked.Read(ref stats.CallsRefused),
            Interlocked.Read(ref stats.Turns),
            ProcessSample.Cores(selfBefore, selfAfter),
            selfAfter.PeakRssBytes,
            gcMeasured,
            stats.CallRelay.ToSparse(),
            stats.StreamRelay.ToSparse(),
            stats.RoundTrip.ToSparse());
        // Reported before closing, so a slow or failing close cannot hold back the result.
        Console.WriteLine(ResultPrefix + JsonSerializer.Serialize(result));
        await ForEachAsync(clients, options.ConnectConcurrency, c => c.CloseAsync());
        return 0;
    }

    /// <summary>
    /// Other lines are read and dropped, so a word sent too early is lost. End of input throws,
    /// which ends the process when the coordinator dies.
    /// </summary>
    private static async Task WaitForAsync(string word)
    {
        while (await Console.In.ReadLineAsync() is { } line)
        {
            if (line.Trim() == word)
            {
                return;
            }
        }
        throw new InvalidOperationException($"the coordinator went away before \"{word}\"");
    }

    // Several timers, each with its share of clients and its own phase, so sends spread over the period.
    private static Task StartScheduler(LoadClient[] clients, double rate, long turnTicks, Func<bool> sending, CancellationToken stop)
    {
        // One shard per 100 clients, within 1 to 32: 50 clients give 1, 1000 give 10, 5000 give
        // 32.
        var shards = Math.Clamp(clients.Length / 100, 1, 32);
        var period = TimeSpan.FromSeconds(1 / rate);
        return Task.WhenAll(Enumerable.Range(0, shards).Select(shard => Task.Run(async () =>
        {
            try
            {
                // At a rate of 20 the period is 50 ms, so ten shards start 5 ms apart.
                await Task.Delay(period * shard / shards, stop);
                using var timer = new PeriodicTimer(period);
                while (await timer.WaitForNextTickAsync(stop))
                {
                    var now = Stopwatch.GetTimestamp();
                    var on = sending();
                    // Striding gives each client to exactly one shard: shard 3 of 10 takes 3, 13,
                    // 23 and so on.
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

    /// <summary>
    /// Returns after ten unchanged checks in a row, about one second of silence, or after 100
    /// checks, about ten seconds. Any new delivery restarts the quiet count.
    /// </summary>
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

    /// <summary>
    /// A body that throws stops further items from starting and the exception surfaces here, so
    /// bodies that must not stop the rest catch their own.
    /// </summary>
    private static async Task ForEachAsync<T>(IEnumerable<T> items, int concurrency, Func<T, Task> body) =>
        await Parallel.ForEachAsync(items, new ParallelOptions { MaxDegreeOfParallelism = concurrency }, async (item, _) => await body(item));
}
