using Quelbrod.Server.Tests.Realtime;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Fleet;

/// <summary>
/// Two nodes as an operator runs them: one PostgreSQL database (a fresh one from QUELBROD_TEST_POSTGRES),
/// one Redis (QUELBROD_TEST_REDIS, under a key prefix of their own) and one signing key.
/// </summary>
public sealed class SharedNodes : IAsyncLifetime
{
    private TestServer? _a;
    private TestServer? _b;
    private string? _database;

    public TestServer A => _a ?? throw new InvalidOperationException("no Redis or PostgreSQL");

    public TestServer B => _b ?? throw new InvalidOperationException("no Redis or PostgreSQL");

    public static void SkipWithoutServices()
    {
        TwoNodes.SkipWithoutRedis();
        Skip.If(TestDatabases.PostgresConnection is null, TestDatabases.SkipReason);
    }

    /// <summary>What both nodes are started with; <paramref name="redis"/> names another Redis than the shared one.</summary>
    public static Dictionary<string, string?> Settings(string redis, out string database)
    {
        var settings = TestDatabases.Settings(StorageKind.Postgres, out var made);
        database = made!;
        settings["Redis:Configuration"] = redis;
        settings["Redis:Prefix"] = "test-" + Guid.NewGuid().ToString("n")[..8];
        settings["Redis:HeartbeatSeconds"] = "0.5";
        settings["Redis:NodeTimeoutSeconds"] = "10";
        return settings;
    }

    public async Task InitializeAsync()
    {
        if (TwoNodes.Redis is not { } redis || TestDatabases.PostgresConnection is null)
        {
            return;
        }
        var settings = Settings(redis, out _database);
        // One after the other: the first migrates the new database.
        _a = await TestServer.StartAsync(settings);
        _b = await TestServer.StartAsync(settings);
    }

    public async Task DisposeAsync()
    {
        if (_b is not null)
        {
            await _b.DisposeAsync();
        }
        if (_a is not null)
        {
            await _a.DisposeAsync();
        }
        if (_database is not null)
        {
            await TestDatabases.DropAsync(_database);
        }
    }
}
