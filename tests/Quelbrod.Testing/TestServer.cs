using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quelbrod.Server;

namespace Quelbrod.Testing;

/// <summary>A real server on a free loopback port, with short time-outs and its log kept for asserts.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly string _dataDir;

    private TestServer(EmbeddedServer server, LogSink log, string dataDir)
    {
        Server = server;
        Log = log;
        _dataDir = dataDir;
    }

    public EmbeddedServer Server { get; }

    public Uri Address => Server.Address;

    public LogSink Log { get; }

    public static readonly IReadOnlyDictionary<string, string?> FastSettings = new Dictionary<string, string?>
    {
        ["Realtime:KeepAliveSeconds"] = "0.5",
        ["Realtime:ClientTimeoutSeconds"] = "2",
        ["Realtime:MessagesPerSecond"] = "1000000",
        ["Realtime:MessageBurst"] = "1000000",
        ["Realtime:RoomListIntervalMilliseconds"] = "20",
        // Tests play their matches against the bot in no time; the bounds have tests of their own.
        ["GameServices:MinBotMatchSeconds"] = "0",
        ["GameServices:BotWinsPerHour"] = "100000",
        ["GameServices:BotTicketsPerHour"] = "100000",
        ["GameServices:NewPlayersPerAddressPerMinute"] = "100000",
        // Every test signs in from 127.0.0.1, some with wrong passwords on purpose.
        ["Social:FailedSignInsPerAddress"] = "1000000",
        ["Maker:UserNames"] = Makers.UserName,
        // Tests make many installations from one address.
        ["Store:InstallationsPerMinute"] = "10000",
        ["Logging:LogLevel:Default"] = "Warning",
        ["Logging:LogLevel:Quelbrod"] = "Information",
        // Refused calls are Debug lines; tests look for them.
        ["Logging:LogLevel:Quelbrod.Server.Realtime.RefusalLog"] = "Debug",
    };

    /// <param name="time">The server's clock, for tests that move time themselves.</param>
    public static async Task<TestServer> StartAsync(IReadOnlyDictionary<string, string?>? overrides = null, TimeProvider? time = null)
    {
        var settings = new Dictionary<string, string?>(FastSettings);
        foreach (var (key, value) in overrides ?? new Dictionary<string, string?>())
        {
            settings[key] = value;
        }
        var log = new LogSink();
        var dataDir = Path.Combine(Path.GetTempPath(), "quelbrod-server-tests", Guid.NewGuid().ToString("n"));
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var server = await QuelbrodServer.StartAsync("http://127.0.0.1:0", dataDir, builder =>
        {
            builder.Configuration.AddInMemoryCollection(settings);
            builder.Logging.ClearProviders();
            builder.Logging.AddProvider(log);
            if (time is not null)
            {
                builder.Services.AddSingleton(time);
            }
        }, timeout.Token);
        return new TestServer(server, log, dataDir);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Keeps every log line of the server, so a test can check a refusal was logged.</summary>
public sealed class LogSink : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Sink(this);

    public void Dispose()
    {
    }

    public bool Contains(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public async Task WaitForAsync(string text, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(5));
        while (!Contains(text))
        {
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail($"No log line containing '{text}'. Log:\n{string.Join("\n", Lines)}");
            }
            await Task.Delay(10);
        }
    }

    private sealed class Sink(LogSink owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue($"{logLevel}: {formatter(state, exception)}");
    }
}
