/*
 * Proves a backup by using it: a player is created on a running server, the database is copied
 * while that server is still up, and a new server on the copy must let the same player sign in.
 * The SQLite path copies with VACUUM INTO and points the new server's data folder at the result.
 * The PostgreSQL path runs pg_dump and pg_restore as outside processes and points the new server
 * at a freshly created database. Both end in the same sign-in helper.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Quelbrod.Server.Infrastructure;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Operations;

/// <summary>The backups the operator's section describes, taken from a running server and restored into a new one.</summary>
public sealed class BackupTests
{
    /// <summary>
    /// Signs in by name and password, which the new server can only check against the restored
    /// rows; there is no assertion here, so a failure has to surface from the sign-in call.
    /// </summary>
    private static async Task SignsInAsync(Uri server, Player player)
    {
        using var http = new HttpClient { BaseAddress = server };
        await Players.SignInAsync(http, player.UserName, player.Password, Players.AllPermissions);
    }

    [Fact]
    public async Task SqliteVacuumInto_WhileTheServerRuns_GivesACopyANewServerRunsOn()
    {
        var folder = Directory.CreateTempSubdirectory("quelbrod-backup-").FullName;
        // The copy takes the server's own database file name, so its folder can serve unchanged as
        // a data folder.
        var copy = Path.Combine(folder, StorageRegistration.SqliteFileName);
        try
        {
            await BackUpAndRestoreAsync(copy);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The restored server is disposed when this method returns, so the caller deletes the folder
    /// only after the file is closed.
    /// </summary>
    private static async Task BackUpAndRestoreAsync(string copy)
    {
        Player player;
        await using (var running = await TestServer.StartAsync(TestDatabases.Settings(StorageKind.Sqlite, out _)))
        {
            player = await Players.NewAsync(running.Address, "kept");
            var file = Path.Combine(running.Server.App.Services.GetRequiredService<DataFolder>().Path, StorageRegistration.SqliteFileName);
            await using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
            await connection.OpenAsync();
            await using var vacuum = connection.CreateCommand();
            // VACUUM INTO writes one consistent snapshot from a read transaction, so the server
            // can stay up; the target must not already hold a database.
            vacuum.CommandText = "VACUUM INTO $copy";
            vacuum.Parameters.AddWithValue("$copy", copy);
            await vacuum.ExecuteNonQueryAsync();
        }

        var settings = TestDatabases.Settings(StorageKind.Sqlite, out _);
        settings["Data:Directory"] = Path.GetDirectoryName(copy);
        await using var restored = await TestServer.StartAsync(settings);
        await SignsInAsync(restored.Address, player);
    }

    [SkippableFact]
    public async Task PgDump_OfARunningServer_RestoredWithPgRestore_GivesADatabaseANewServerRunsOn()
    {
        Skip.If(TestDatabases.PostgresConnection is null, TestDatabases.SkipReason);
        var dump = Path.Combine(Path.GetTempPath(), "quelbrod-" + Guid.NewGuid().ToString("n") + ".dump");
        // The 13-character prefix and 12 hex digits make 25 characters, well within PostgreSQL's
        // 63-byte limit on names.
        var target = "quel_restore_" + Guid.NewGuid().ToString("n")[..12];
        var settings = TestDatabases.Settings(StorageKind.Postgres, out var database);
        try
        {
            Player player;
            await using (var running = await TestServer.StartAsync(settings))
            {
                player = await Players.NewAsync(running.Address, "kept");
                // -Fc writes the custom archive format, which pg_restore reads; a plain SQL dump
                // would need psql.
                await RunAsync("pg_dump", "-Fc", "-f", dump, "-d", Uri(database!));
            }
            // CREATE DATABASE has to be sent over a connection to some existing database, here the
            // maintenance one.
            await using (var admin = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(TestDatabases.PostgresConnection) { Database = "postgres" }.ConnectionString))
            {
                await admin.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE DATABASE \"{target}\"", admin);
                await create.ExecuteNonQueryAsync();
            }
            await RunAsync("pg_restore", "--clean", "--if-exists", "--no-owner", "-d", Uri(target), dump);

            // Only the connection string changes; the other settings, keys included, stay those of
            // the server that was dumped.
            settings["ConnectionStrings:Postgres"] = new NpgsqlConnectionStringBuilder(TestDatabases.PostgresConnection) { Database = target }.ConnectionString;
            await using var restored = await TestServer.StartAsync(settings);
            await SignsInAsync(restored.Address, player);
        }
        finally
        {
            File.Delete(dump);
            await TestDatabases.DropAsync(database!);
            await TestDatabases.DropAsync(target);
        }
    }

    // The client tools take a URI; the test's own connection string gives its parts.
    private static string Uri(string database)
    {
        // User "a b" with password "p@ss" becomes a%20b:p%40ss before the host; with no password
        // the colon goes too. System.Uri is written in full because the bare name means this
        // method here.
        var c = new NpgsqlConnectionStringBuilder(TestDatabases.PostgresConnection);
        var password = string.IsNullOrEmpty(c.Password) ? "" : ":" + System.Uri.EscapeDataString(c.Password);
        return $"postgresql://{System.Uri.EscapeDataString(c.Username!)}{password}@{c.Host}:{c.Port}/{database}";
    }

    /// <summary>
    /// Arguments go as a list, so paths and URIs need no shell quoting. A non-zero exit code fails
    /// the test with the tool's error output in the message.
    /// </summary>
    private static async Task RunAsync(string tool, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(tool, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        var error = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, $"{tool} exited {process.ExitCode}: {await error}");
    }
}
