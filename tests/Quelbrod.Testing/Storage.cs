/*
 * Gives storage tests a running server on SQLite or PostgreSQL. A fixture asks TestDatabases for
 * settings, starts a TestServer with them and keeps the database name, which stays null for
 * SQLite. Teardown runs in the reverse order: the server stops first, then its PostgreSQL database
 * is dropped. Without a PostgreSQL connection string the fixture starts nothing, and a test is
 * skipped when it first reads Server or Address.
 */
using Npgsql;

namespace Quelbrod.Testing;

/// <summary>The two databases the server runs on. PostgreSQL comes from QUELBROD_TEST_POSTGRES, one database per server.</summary>
public enum StorageKind
{
    Sqlite,
    Postgres,
}

public static class TestDatabases
{
    public const string PostgresVariable = "QUELBROD_TEST_POSTGRES";

    /// <summary>
    /// An empty variable counts as unset, so both cases give null and lead to a skip.
    /// </summary>
    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } c ? c : null;

    public static string SkipReason =>
        $"{PostgresVariable} is not set: give it a connection string to a PostgreSQL server whose role may create databases " +
        "(.ci/run starts one) to run the PostgreSQL half of the storage tests";

    /// <summary>Settings that put a server on <paramref name="kind"/>; a fresh database each time.</summary>
    public static Dictionary<string, string?> Settings(StorageKind kind, out string? postgresDatabase)
    {
        postgresDatabase = null;
        var settings = new Dictionary<string, string?>
        {
            // A known key, so tests can make tokens of their own (expired ones, say).
            ["Social:SigningKey"] = TestTokens.SigningKey,
        };
        if (kind == StorageKind.Postgres)
        {
            var connection = PostgresConnection ?? throw new InvalidOperationException(SkipReason);
            // Twelve hex digits of a new GUID keep servers on the same PostgreSQL apart; the name
            // has 22 characters, within PostgreSQL's limit of 63 bytes.
            postgresDatabase = "quel_test_" + Guid.NewGuid().ToString("n")[..12];
            settings["ConnectionStrings:Postgres"] = new NpgsqlConnectionStringBuilder(connection) { Database = postgresDatabase }.ConnectionString;
        }
        return settings;
    }

    public static async Task DropAsync(string database)
    {
        // PostgreSQL refuses to drop the database a session is connected to, so this one goes
        // through "postgres", unpooled so that it really closes.
        var builder = new NpgsqlConnectionStringBuilder(PostgresConnection) { Database = "postgres", Pooling = false };
        await using var connection = new NpgsqlConnection(builder.ConnectionString);
        await connection.OpenAsync();
        // Idle pooled connections would otherwise stay open to the database; FORCE then ends any
        // sessions still left.
        NpgsqlConnection.ClearAllPools();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{database}\" WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }
}

/// <summary>A server on one kind of storage, shared by one test class; each test makes its own accounts.</summary>
public abstract class StorageFixture(StorageKind kind) : IAsyncLifetime
{
    private TestServer? _server;
    private string? _database;

    public StorageKind Kind { get; } = kind;

    public TestServer Server
    {
        get
        {
            // The skip is raised here, inside the running test, because InitializeAsync returns
            // quietly when PostgreSQL is absent.
            Skip.If(Kind == StorageKind.Postgres && TestDatabases.PostgresConnection is null, TestDatabases.SkipReason);
            return _server ?? throw new InvalidOperationException("Fixture not started");
        }
    }

    public Uri Address => Server.Address;

    public async Task InitializeAsync()
    {
        if (Kind == StorageKind.Postgres && TestDatabases.PostgresConnection is null)
        {
            return;
        }
        // The name is stored before the start is awaited, so DisposeAsync can drop the database
        // even if the start fails; IF EXISTS covers one that was never created.
        _server = await TestServer.StartAsync(TestDatabases.Settings(Kind, out _database));
    }

    public async Task DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
        if (_database is not null)
        {
            await TestDatabases.DropAsync(_database);
        }
    }
}

public sealed class SqliteFixture() : StorageFixture(StorageKind.Sqlite);

public sealed class PostgresFixture() : StorageFixture(StorageKind.Postgres);
