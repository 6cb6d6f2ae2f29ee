/*
 * Plays two roles from one executable: with --serve it is the server, otherwise the bench that
 * starts such a child and loads it. The bench creates accounts, seeds the leaderboard, starts the
 * relay rooms, times the relay alone, and then runs the endpoints one after another.
 * RelayRooms.NextPhase marks the borders between these stretches, so each relay figure belongs to
 * one of them. The temporary directory and the PostgreSQL database are removed at the end, even
 * after a failure.
 */
using System.Diagnostics;
using System.Globalization;
using Quelbrod.Server;

namespace Quelbrod.Bench.Http;

/// <summary>
/// Drives the backend's HTTP endpoints with a bounded load against a server of its own, with live rooms relaying
/// beside it, and prints one line per endpoint and one for the relay.
/// </summary>
internal static class Program
{
    private const string Leaderboard = "CgkIquelbrodEAIQAA";

    public static async Task<int> Main(string[] args)
    {
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (options.Serve)
        {
            QuelbrodServer.TuneProcess();
            await QuelbrodServer.Build(options.ServerArgs).RunAsync();
            return 0;
        }

        var dataDir = Directory.CreateTempSubdirectory("quelbrod-http-bench-").FullName;
        // The process id in the name gives benches running at the same time on one machine
        // separate databases.
        string? postgres = options.Connection is { } c ? $"{c};Database=quel_http_bench_{Environment.ProcessId}" : null;
        try
        {
            // Declared inside the try, so the rooms, the client and then the server are disposed
            // before the finally block deletes the data the server was using.
            await using var server = await ServerChild.StartAsync(dataDir, postgres);
            // Twice as many connections as requests in flight, 32 for the default 16, so requests
            // do not wait for a connection.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Concurrency * 2 }) { Timeout = TimeSpan.FromSeconds(30) };
            var endpoints = new Endpoints(server.Address, http);
            var setup = Stopwatch.StartNew();
            // At least two accounts, so that one befriended pair exists even with a concurrency of
            // 1.
            await endpoints.PrepareAsync(Math.Max(2, options.Concurrency), Leaderboard);
            // Has to follow PrepareAsync: GamerInstallation is null until then, and the seed
            // updates that installation's row to put it last.
            await Seed.PlayersAsync(dataDir, postgres, options.Players, endpoints.GamerInstallation);
            Console.WriteLine($"{options.Database}, {options.Players:N0} ranked players (the reader last of them), {options.Concurrency} requests in flight, {options.Rooms} rooms relaying; "
                + $"{options.Seconds:0.#} s per endpoint; set up in {setup.Elapsed.TotalSeconds:0.0} s; load average {LoadAverage()}");

            await using var rooms = await RelayRooms.StartAsync(server.Address, options.Rooms);
            // Up to one second of relaying is let pass, and the NextPhase call after it drops
            // those samples from the baseline.
            await Task.Delay(TimeSpan.FromSeconds(Math.Min(1, options.Seconds)));
            rooms.NextPhase();
            await Task.Delay(TimeSpan.FromSeconds(options.Seconds));
            var alone = rooms.NextPhase().Percentile(0.99);
            // Holds the highest relay p99 of the endpoints. Percentile gives NaN for a phase
            // without samples, and Math.Max then keeps NaN to the end.
            double worst = 0;
            foreach (var endpoint in endpoints.All)
            {
                var (line, relay) = await RunAsync(endpoint, options, http, server, rooms);
                worst = Math.Max(worst, relay);
                Console.WriteLine(line);
            }
            Console.WriteLine($"relay p99 alone {alone:0.00} ms, under load {worst:0.00} ms");
            return 0;
        }
        finally
        {
            if (postgres is not null)
            {
                await using var db = Seed.Open(dataDir, postgres);
                await db.Database.EnsureDeletedAsync();
            }
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static async Task<(string Line, double RelayP99)> RunAsync(Endpoints.Endpoint endpoint, Options options, HttpClient http, ServerChild server, RelayRooms rooms)
    {
        // A quarter of the run, at most 1 s: a 5 s run warms up for 1 s, a 1 s run for 0.25 s.
        var warmUp = TimeSpan.FromSeconds(Math.Min(1, options.Seconds / 4));
        await Drive(endpoint, options.Concurrency, warmUp, http, null);
        var latencies = new Latencies();
        rooms.NextPhase();
        var cpu = server.Cpu();
        var clock = Stopwatch.StartNew();
        var failures = await Drive(endpoint, options.Concurrency, TimeSpan.FromSeconds(options.Seconds), http, latencies);
        // Measured, not taken from the options: Drive also waits for requests sent just before the
        // deadline, and those count in the rate.
        var elapsed = clock.Elapsed.TotalSeconds;
        // The server's whole CPU time in the window, relay traffic included, shared over the
        // answered requests: 2 s over 10,000 requests is 200 µs. Max keeps the divisor above zero.
        var cpuPerRequest = (server.Cpu() - cpu).TotalMicroseconds / Math.Max(1, latencies.Count);
        var relay = rooms.NextPhase().Percentile(0.99);
        var line = string.Create(CultureInfo.InvariantCulture,
            $"{endpoint.Name}: {latencies.Count / elapsed:N0} req/s, p50 {latencies.Percentile(0.5):0.00} ms, p99 {latencies.Percentile(0.99):0.00} ms, "
            + $"{cpuPerRequest:0} µs server CPU per request; relay p99 {relay:0.00} ms{(failures > 0 ? $"; {failures} failed" : "")}");
        return (line, relay);
    }

    /// <summary>Keeps <paramref name="concurrency"/> requests in flight for <paramref name="length"/>; returns how many failed.</summary>
    private static async Task<int> Drive(Endpoints.Endpoint endpoint, int concurrency, TimeSpan length, HttpClient http, Latencies? latencies)
    {
        var until = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        var failures = 0;
        var workers = Enumerable.Range(0, concurrency).Select(async worker =>
        {
            for (var n = 0; Stopwatch.GetTimestamp() < until; n++)
            {
                // Numbers are unique across workers: of 16, worker 3 sends 3, 19, 35. Main makes
                // as many accounts as workers, from two up, so the modulo gives each worker one
                // account of its own.
                using var request = endpoint.Request(worker + n * concurrency);
                var sent = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request);
                // The whole body is in memory before the clock is read, so the latency covers it.
                await response.Content.LoadIntoBufferAsync();
                latencies?.Add(Stopwatch.GetTimestamp() - sent);
                // Workers resume on different threads, hence the interlocked count. Exactly one of
                // them sees 1, so only the first failure's body is printed.
                if (!response.IsSuccessStatusCode && Interlocked.Increment(ref failures) == 1)
                {
                    Console.Error.WriteLine($"{endpoint.Name}: HTTP {(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
                }
            }
        });
        await Task.WhenAll(workers);
        return failures;
    }

    /// <summary>
    /// The first field of /proc/loadavg is the one-minute average. A system without that file
    /// raises an IOException and gets "unknown".
    /// </summary>
    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
