/*
 * Tests how the database schema gets made, both by servers as they start and by the separate
 * migrate command. The first test starts four servers at once on a PostgreSQL database that does
 * not exist yet, then reads the migration history directly. The others call QuelbrodServer.Run
 * with "migrate" and look at the exit code it returns: once for a new SQLite file, again for the
 * same file, and once for a database that cannot be reached.
 */
using System.Net;
using Npgsql;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Infrastructure;

/// <summary>The migration step, on its own and as nodes start together.</summary>
public sealed class MigrationTests
{
    [SkippableFact]
    public async Task NodesStartingTogetherOnAnEmptyPostgres_AllStart_OneMigrationApplied()
    {
        Skip.If(TestDatabases.PostgresConnection is null, TestDatabases.SkipReason);
        var settings = TestDatabases.Settings(StorageKind.Postgres, out var database);
        try
        {
            // The database does not exist yet: every node races to make it, then to migrate it.
            var starts = Enumerable.Range(0, 4).Select(_ => TestServer.StartAsync(settings)).ToList();
            // Throws if any of the four fails to start, so getting past this line already shows
            // that none lost the race.
            var servers = await Task.WhenAll(starts);
            try
            {
                foreach (var server in servers)
                {
                    using var http = new HttpClient { BaseAddress = server.Address };
                    Assert.Equal("Healthy", await http.GetStringAsync("/health/ready"));
                }
                var player = await Players.NewAsync(servers[0].Address);
                // The player was made through the first server and is read through the last, which
                // works only if both use the same database.
                using var other = player.Http(servers[3].Address);
                Assert.Equal(HttpStatusCode.OK, (await other.GetAsync("/graph/me")).StatusCode);
            }
            finally
            {
                // The servers go before the outer finally drops the database they are connected
                // to.
                foreach (var server in servers)
                {
                    await server.DisposeAsync();
                }
            }
            var connection = new NpgsqlConnectionStringBuilder(settings["ConnectionStrings:Postgres"]).ConnectionString;
            await using var db = new NpgsqlConnection(connection);
            await db.OpenAsync();
            await using var count = new NpgsqlCommand("SELECT count(*), count(DISTINCT \"MigrationId\") FROM \"__EFMigrationsHistory\"", db);
            await using var row = await count.ExecuteReaderAsync();
            await row.ReadAsync();
            // The history holds a row for each applied migration. More than zero shows that some
            // ran, and an equal distinct count that none was recorded twice.
            Assert.True(row.GetInt64(0) > 0);
            Assert.Equal(row.GetInt64(0), row.GetInt64(1));
        }
        finally
        {
            await TestDatabases.DropAsync(database!);
        }
    }

    [Fact]
    public void Migrate_MakesTheDatabaseAndExits_WithoutListening()
    {
        var data = Directory.CreateTempSubdirectory("quelbrod-migrate-").FullName;
        try
        {
            // The default address: a step that served would take it or fail on it.
            var exit = QuelbrodServer.Run(["migrate", "--Data:Directory", data, "--Logging:LogLevel:Default", "Warning"]);

            Assert.Equal(QuelbrodServer.ExitOk, exit);
            Assert.True(File.Exists(Path.Combine(data, "quelbrod.db")));
            // A second run finds nothing left to apply and must still succeed, so the step can be
            // repeated.
            Assert.Equal(QuelbrodServer.ExitOk, QuelbrodServer.Run(["migrate", "--Data:Directory", data, "--Logging:LogLevel:Default", "Warning"]));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Migrate_ToAnUnreachableDatabase_Exits1()
    {
        // A port nothing listens on.
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. Stopping the listener then frees it, so a
        // connection there is refused.
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        // The two-second time-out bounds the wait should the connection hang instead of being
        // refused.
        var exit = QuelbrodServer.Run(["migrate", "--ConnectionStrings:Postgres", $"Host=127.0.0.1;Port={port};Username=quel;Database=quel;Timeout=2"]);

        Assert.Equal(QuelbrodServer.ExitFailed, exit);
    }
}
