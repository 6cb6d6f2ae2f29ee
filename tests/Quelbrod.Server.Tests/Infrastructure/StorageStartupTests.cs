/*
 * Checks what happens around the server's start: a bad setting refuses it, missing files are made,
 * and stored state serves a later start. Tests that need a running server start one from a
 * settings dictionary and talk to it over HTTP. The migrations test needs no server or database,
 * since it only compares models. The health test takes a PostgreSQL database away from a live
 * server and is skipped where none is configured.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Migrations.Npgsql;
using Quelbrod.Server.Migrations.Sqlite;
using Quelbrod.Server.Storage;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Infrastructure;

/// <summary>What the server checks and makes when it starts: its key, its data folder and database.</summary>
public sealed class StorageStartupTests
{
    [Fact]
    public async Task AShortSigningKey_StopsTheStart_NamingTheSetting()
    {
        var settings = TestDatabases.Settings(StorageKind.Sqlite, out _);
        settings["Social:SigningKey"] = "too-short";

        var failure = await Assert.ThrowsAsync<OptionsValidationException>(() => TestServer.StartAsync(settings));

        Assert.Contains("Social:SigningKey", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task WithoutAKey_TheServerKeepsOneInItsDataFolder_SoTokensOutliveARestart()
    {
        // Only the path is made up here; the folder does not exist yet, so the server has to
        // create it.
        var data = Path.Combine(Path.GetTempPath(), "quelbrod-server-tests", Guid.NewGuid().ToString("n"));
        var settings = new Dictionary<string, string?> { ["Data:Directory"] = data };
        try
        {
            Player player;
            // The inner block disposes the first server before the second starts on the same
            // folder.
            await using (var first = await TestServer.StartAsync(settings))
            {
                player = await Players.NewAsync(first.Address);
            }
            Assert.True(File.Exists(Path.Combine(data, "quelbrod.db")));
            if (!OperatingSystem.IsWindows())
            {
                // Owner read and write is mode 600 for the key file; the folder also needs execute
                // to be entered, which makes 700.
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data, "token-signing.key")));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
            }

            await using var second = await TestServer.StartAsync(settings);
            using var http = player.Http(second.Address);
            // There is no new sign-in on the second server, so an OK depends on it accepting what
            // the first one issued.
            using var me = await http.GetAsync("/graph/me");
            Assert.Equal(System.Net.HttpStatusCode.OK, me.StatusCode);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public void EachProvidersMigrations_CoverTheWholeModel(string provider)
    {
        // A new entity needs a migration in both assemblies; this names the one that was forgotten.
        var options = new DbContextOptionsBuilder<QuelbrodDb>();
        // Neither connection string is ever opened: HasPendingModelChanges compares the model with
        // the snapshot in the provider's migrations assembly.
        if (provider == "sqlite")
        {
            SqliteStorage.Use(options, "Data Source=:memory:");
        }
        else
        {
            NpgsqlStorage.Use(options, "Host=127.0.0.1");
        }
        using var db = new QuelbrodDb(options.Options);

        Assert.False(db.Database.HasPendingModelChanges(),
            $"the {provider} migrations lag behind the model: add one with dotnet ef migrations add (see the README)");
    }

    [SkippableFact]
    public async Task Health_FollowsTheDatabase_HealthyWhileItAnswers_UnhealthyOnceItIsGone()
    {
        Skip.If(TestDatabases.PostgresConnection is null, TestDatabases.SkipReason);
        var settings = TestDatabases.Settings(StorageKind.Postgres, out var database);
        await using var server = await TestServer.StartAsync(settings);
        using var http = new HttpClient { BaseAddress = server.Address };
        // This first answer shows the database was reachable, so the later 503 can be put down to
        // the drop.
        Assert.Equal("Healthy", await http.GetStringAsync("/health"));

        await TestDatabases.DropAsync(database!);

        using var response = await http.GetAsync("/health");
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, response.StatusCode);
    }
}
