using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Logging;
using Npgsql;
using Quelbrod.Server.Storage;

namespace Quelbrod.Server.Migrations.Npgsql;

/// <summary>
/// Migrates a PostgreSQL database that several nodes may be migrating at the same moment: the database is
/// made if missing (a node that loses the race to make it just uses it), then each node takes one advisory
/// lock in it, so one migrates and the others wait and then find nothing left to do.
/// </summary>
public static class NpgsqlMigrationLock
{
    // Any fixed number: every node of every version must agree on it.
    private const long LockKey = 0x5175_656C_6272_6F64; // "Quelbrod"

    public static async Task MigrateAsync(QuelbrodDb db, string connectionString, ILogger log, CancellationToken ct)
    {
        await EnsureDatabaseAsync(connectionString, ct);
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false }.ConnectionString);
        await connection.OpenAsync(ct);
        if (!await ScalarAsync<bool>(connection, "SELECT pg_try_advisory_lock(@key)", ct))
        {
            log.LogInformation("Another node is migrating the database; waiting for it");
            await ScalarAsync<object>(connection, "SELECT pg_advisory_lock(@key)", ct);
        }
        try
        {
            await db.Database.MigrateAsync(ct);
        }
        finally
        {
            // Closing the session frees the lock too; this just frees it sooner.
            await ScalarAsync<bool>(connection, "SELECT pg_advisory_unlock(@key)", CancellationToken.None);
        }
    }

    private static async Task EnsureDatabaseAsync(string connectionString, CancellationToken ct)
    {
        var target = new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false };
        try
        {
            await using var probe = new NpgsqlConnection(target.ConnectionString);
            await probe.OpenAsync(ct);
            return;
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.InvalidCatalogName)
        {
        }
        var name = target.Database ?? throw new InvalidOperationException("ConnectionStrings:Postgres names no Database");
        var maintenance = new NpgsqlConnectionStringBuilder(target.ConnectionString) { Database = "postgres" };
        await using var connection = new NpgsqlConnection(maintenance.ConnectionString);
        await connection.OpenAsync(ct);
        await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name.Replace("\"", "\"\"", StringComparison.Ordinal)}\"", connection);
        try
        {
            await create.ExecuteNonQueryAsync(ct);
        }
        catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.DuplicateDatabase or PostgresErrorCodes.UniqueViolation)
        {
            // Another node made it a moment ago.
        }
    }

    private static async Task<T> ScalarAsync<T>(NpgsqlConnection connection, string sql, CancellationToken ct)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        command.Parameters.AddWithValue("key", LockKey);
        // The wait for the lock is as long as the other node's migration, not a command's time-out.
        command.CommandTimeout = 0;
        return (T)(await command.ExecuteScalarAsync(ct))!;
    }
}
