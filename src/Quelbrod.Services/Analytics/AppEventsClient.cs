/*
 * Queues app events in memory and in a file, and posts them to the game server from a background
 * loop. InitializeAsync must come first: it loads what an earlier run left and starts SendLoop,
 * while events logged before it are discarded. Enqueue then adds to the list and the file,
 * FlushAsync posts batches from the front of the list, and Remove takes finished ones out of both.
 * The list and the file are shared between the logging threads and the loop under one lock, which
 * is not held during a request.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Quelbrod.Game.Platform;
using Quelbrod.Protocol.Analytics;
using Quelbrod.Protocol.Store;

namespace Quelbrod.Services.Analytics;

/// <summary>
/// App events for the game server's analytics area. Each event is written to a small queue file in the data
/// folder before anything is sent, so a crash loses none; batches go out every few seconds, and an event
/// leaves the queue only once the server has stored it (its id makes a resent one count once).
/// </summary>
public sealed class AppEventsClient : IAppEvents, IAsyncDisposable
{
    public const string QueueFile = "analytics-queue.jsonl";

    readonly HttpClient http;
    readonly Uri eventsUrl;
    readonly string installationId;
    readonly string queuePath;
    readonly Action<string> log;
    readonly TimeSpan interval;
    readonly TimeProvider time;
    /// <summary>
    /// Guards pending and the queue file together, so a rewrite of the file cannot lose a line
    /// appended at the same moment.
    /// </summary>
    readonly object gate = new();
    readonly List<AnalyticsWire.Event> pending = [];
    readonly CancellationTokenSource stop = new();
    readonly Func<CancellationToken, Task>? serverReady;
    readonly Func<string?>? storeToken;
    Task? sender;
    /// <summary>
    /// Read without the lock by the threads that log events; volatile lets them see the change made
    /// by InitializeAsync.
    /// </summary>
    volatile bool initialized;
    /// <summary>
    /// Keeps an outage to one log line instead of one per interval; only a success status resets
    /// it.
    /// </summary>
    bool loggedSendFailure;

    public AppEventsClient(HttpClient http, Uri serverUrl, string installationId, string dataDir, Action<string> log,
        TimeSpan? interval = null, TimeProvider? time = null, Func<CancellationToken, Task>? serverReady = null,
        Func<string?>? storeToken = null)
    {
        this.storeToken = storeToken;
        this.serverReady = serverReady;
        this.http = http;
        // Uri rules apply: a base path of /game/ gives /game/analytics/events, but /game without
        // the slash would give /analytics/events.
        eventsUrl = new Uri(serverUrl, "analytics/events");
        this.installationId = installationId;
        queuePath = Path.Combine(dataDir, QueueFile);
        this.log = log;
        this.interval = interval ?? TimeSpan.FromSeconds(3);
        this.time = time ?? TimeProvider.System;
    }

    public bool IsInitialized => initialized;

    /// <summary>Events still waiting for the server.</summary>
    public int Pending
    {
        get { lock (gate) return pending.Count; }
    }

    public Task InitializeAsync()
    {
        // A later call stops here; loading the file again would double the waiting events and
        // start a second loop.
        if (initialized) return Task.CompletedTask;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(queuePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Cannot make the folder of {queuePath} ({e.Message}); app events are kept in memory only");
        }
        // Loaded before the flag is set: an event accepted earlier would already be in the file
        // and be read back as a duplicate.
        lock (gate) pending.AddRange(ReadQueue());
        initialized = true;
        sender = Task.Run(() => SendLoop(stop.Token));
        return Task.CompletedTask;
    }

    public void ActivateApp() { }

    public void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null) =>
        Enqueue(name, AnalyticsWire.SourceApp, valueToSum, parameters);

    public void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object>? parameters = null)
    {
        // Works on a copy, so the caller's dictionary stays unchanged; the currency argument
        // replaces a parameter of the same key.
        var all = new Dictionary<string, object>(parameters ?? new Dictionary<string, object>()) { ["currency"] = currency };
        Enqueue("purchase", AnalyticsWire.SourcePurchase, amount, all);
    }

    void Enqueue(string name, string source, float? value, IReadOnlyDictionary<string, object>? parameters)
    {
        if (!initialized) return;
        // The time and the parameter values are fixed here, not at sending, so a delayed event
        // keeps its moment and later changes to a passed object do not reach it.
        var e = new AnalyticsWire.Event(Guid.NewGuid().ToString("N"), name, source, time.GetUtcNow(), value,
            parameters?.ToDictionary(p => p.Key, p => JsonSerializer.SerializeToElement(p.Value, AnalyticsWire.Json)));
        lock (gate)
        {
            pending.Add(e);
            try
            {
                File.AppendAllText(queuePath, JsonSerializer.Serialize(e, AnalyticsWire.Json) + "\n");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The event is already in pending, so it can still be sent; if it is still waiting
                // at the next successful RewriteQueue, it gets into the file as well.
                log($"Cannot keep app event {name} in {queuePath} ({ex.Message}); it is sent from memory");
            }
        }
    }

    async Task SendLoop(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                // The wait comes first and starts again only after a flush has ended, so the loop
                // never overlaps its own flushes; by default the first one comes 3 seconds after
                // the start.
                await Task.Delay(interval, time, ct);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            await FlushAsync(ct);
        }
    }

    /// <summary>Sends what is queued, a batch at a time, until the queue is empty or the server fails.</summary>
    public async Task FlushAsync(CancellationToken ct = default)
    {
        while (true)
        {
            List<AnalyticsWire.Event> batch;
            // A copy, so logging can go on during the request. With a limit of 100, for example,
            // 250 waiting events would go out in passes of 100, 100 and 50.
            lock (gate) batch = pending.Take(AnalyticsWire.MaxEventsPerBatch).ToList();
            if (batch.Count == 0) return;
            try
            {
                if (serverReady != null) await serverReady(ct);
                // The server takes events only from installations its store issued, with their token.
                if (storeToken?.Invoke() is not { Length: > 0 } token)
                {
                    // The token is asked for on each pass, so one issued after the start is picked
                    // up; until then the catch below keeps the batch.
                    throw new HttpRequestException("no store token for this installation yet");
                }
                using var request = new HttpRequestMessage(HttpMethod.Post, eventsUrl)
                {
                    Content = JsonContent.Create(new AnalyticsWire.Batch(installationId, batch), options: AnalyticsWire.Json),
                };
                request.Headers.Add(StoreRoutes.InstallationHeader, installationId);
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var response = await http.SendAsync(request, ct);
                if (response.StatusCode is HttpStatusCode.Unauthorized or HttpStatusCode.TooManyRequests)
                {
                    // Not the batch's fault: a token not issued yet, or too many at once. Tried again later.
                    throw new HttpRequestException($"HTTP {(int)response.StatusCode}");
                }
                // 401 and 429 have left above. Of the rest, a 400 drops the batch and goes on with
                // the next, while a 500 is thrown and keeps it.
                if (!response.IsSuccessStatusCode)
                {
                    // A batch the server refuses would block the queue for ever: it is logged and dropped.
                    if ((int)response.StatusCode is >= 400 and < 500)
                    {
                        log($"App events refused (HTTP {(int)response.StatusCode}): {batch.Count} dropped");
                        Remove(batch);
                        continue;
                    }
                    throw new HttpRequestException($"HTTP {(int)response.StatusCode}");
                }
                loggedSendFailure = false;
                Remove(batch);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !ct.IsCancellationRequested)
            {
                // The filter lets this run only while ct is not cancelled, so a client timeout
                // counts as a failure to retry, whereas a shutdown goes to the next catch and is
                // not logged.
                if (!loggedSendFailure) log($"App events not sent, kept for later: {e.Message}");
                loggedSendFailure = true;
                return;
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    void Remove(List<AnalyticsWire.Event> sent)
    {
        lock (gate)
        {
            // Matched by id rather than by position, so the right events go even if the list
            // changed during the request.
            var ids = sent.Select(e => e.Id).ToHashSet();
            pending.RemoveAll(e => ids.Contains(e.Id));
            RewriteQueue();
        }
    }

    // Rewritten whole through a temporary file, so a crash leaves the old queue or the new one.
    void RewriteQueue()
    {
        // The caller must hold gate: an event appended between the write and the move would vanish
        // from the file.
        try
        {
            var temp = queuePath + ".tmp";
            File.WriteAllLines(temp, pending.Select(e => JsonSerializer.Serialize(e, AnalyticsWire.Json)));
            File.Move(temp, queuePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The old file then still holds the removed events; if it stays so until the next
            // start, they are loaded and sent again under the same ids.
            log($"Cannot rewrite {queuePath} ({ex.Message})");
        }
    }

    List<AnalyticsWire.Event> ReadQueue()
    {
        var events = new List<AnalyticsWire.Event>();
        if (!File.Exists(queuePath)) return events;
        try
        {
            foreach (var line in File.ReadLines(queuePath))
            {
                if (string.IsNullOrWhiteSpace(line)) continue;
                try
                {
                    // Also leaves out, without a log line, a JSON null and an event whose id or
                    // name is missing or empty.
                    if (JsonSerializer.Deserialize<AnalyticsWire.Event>(line, AnalyticsWire.Json) is { Id.Length: > 0, Name.Length: > 0 } e) events.Add(e);
                }
                catch (JsonException)
                {
                    // The last line of a crash may be cut off; the others still count.
                    log($"A damaged line in {queuePath} is skipped");
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log($"Cannot read {queuePath} ({ex.Message})");
        }
        // After a read error this still returns the events read up to that point.
        return events;
    }

    /// <summary>
    /// Cancels the wait or the running request, then awaits the loop so that its token source is
    /// not disposed while in use. There is no last flush: events kept in the file wait for the next
    /// InitializeAsync.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        if (sender != null)
        {
            try
            {
                await sender;
            }
            catch (OperationCanceledException) { }
        }
        stop.Dispose();
    }
}
