/*
 * Runs the leaderboard migration over rows written under the schema before it, on SQLite and on
 * PostgreSQL. The test migrates a fresh database to the step just before the one ending in
 * _LeaderboardAtScale, inserts three players with raw SQL, then migrates to the newest. A second
 * context reads back the times and the counts. The rows must be in place before that last step,
 * since the counts are built from them.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Migrations;
using Npgsql;
using Quelbrod.Server.Migrations.Npgsql;
using Quelbrod.Server.Migrations.Sqlite;
using Quelbrod.Server.Storage;
using Quelbrod.Server.Storage.GameServices;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.GameServices;

/// <summary>The board's times become whole ticks and its score counts are made from the players already there.</summary>
public sealed class LeaderboardMigrationTests
{
    /// <summary>
    /// Each fraction is a whole number of microseconds (10 ticks), the finest a PostgreSQL
    /// timestamp holds: 1,234,560 ticks is .123456 s. The last is just short of midnight, so
    /// rounding it up would change its day.
    /// </summary>
    static readonly DateTime[] Times =
    [
        new DateTime(2026, 12, 24, 7, 53, 31, DateTimeKind.Utc).AddTicks(1_234_560),
        new DateTime(2026, 12, 24, 7, 53, 31, DateTimeKind.Utc),
        new DateTime(2027, 1, 2, 23, 59, 59, DateTimeKind.Utc).AddTicks(9_999_990),
    ];

    [SkippableTheory]
    [InlineData(StorageKind.Sqlite)]
    [InlineData(StorageKind.Postgres)]
    public async Task Times_keep_their_microseconds_and_every_ranked_player_is_counted(StorageKind kind)
    {
        Skip.If(kind == StorageKind.Postgres && TestDatabases.PostgresConnection is null, TestDatabases.SkipReason);
        var folder = Directory.CreateTempSubdirectory("quelbrod-migration-").FullName;
        var database = "quel_test_" + Guid.NewGuid().ToString("n")[..12];
        var builder = new DbContextOptionsBuilder<QuelbrodDb>();
        // With pooling off, closing the connection releases the SQLite file, so the folder can be
        // deleted at the end.
        if (kind == StorageKind.Sqlite) SqliteStorage.Use(builder, $"Data Source={Path.Combine(folder, "q.db")};Pooling=False");
        else NpgsqlStorage.Use(builder, new NpgsqlConnectionStringBuilder(TestDatabases.PostgresConnection) { Database = database }.ConnectionString);
        try
        {
            await using (var db = new QuelbrodDb(builder.Options))
            {
                var migrations = db.Database.GetMigrations().ToList();
                // One before the named migration is the last schema without it; if the name were
                // not found, the index would be -2 and the lookup would throw.
                var before = migrations[migrations.FindIndex(m => m.EndsWith("_LeaderboardAtScale", StringComparison.Ordinal)) - 1];
                await db.GetService<IMigrator>().MigrateAsync(before);
                for (var i = 0; i < Times.Length; i++)
                {
                    // As the last schema kept them: text on SQLite, a timestamp on PostgreSQL.
                    object at = kind == StorageKind.Sqlite ? Times[i].ToString("yyyy-MM-dd HH:mm:ss.FFFFFFF") : Times[i];
                    // Players 1 and 2 score 7 and player 0 scores 0, so player 0 must be missing
                    // from the counts below.
                    await db.Database.ExecuteSqlRawAsync(
                        "INSERT INTO \"GamePlayers\" (\"InstallationId\", \"PlayerId\", \"SecretHash\", \"Name\", \"BestScore\", \"BestScoreAt\", \"CreatedAt\", \"RefereedWins\") VALUES ({0}, {1}, 'h', 'n', {2}, {3}, {4}, 0)",
                        $"{i:D32}", $"{i:D16}", i == 0 ? 0 : 7, at, kind == StorageKind.Sqlite ? Times[i].ToString("yyyy-MM-dd HH:mm:ss") : Times[i]);
                }
                await db.Database.MigrateAsync();
            }
            await using (var db = new QuelbrodDb(builder.Options))
            {
                // Player ids are zero-padded indexes, so this order is the order of Times.
                var read = await db.GamePlayers.OrderBy(p => p.PlayerId).Select(p => p.BestScoreAt).ToListAsync();
                Assert.Equal(Times, read);
                Assert.Equal([(7, 2)], (await db.LeaderboardScores.ToListAsync()).Select(s => (s.Score, s.Players)));
                Assert.Equal([(7, LeaderboardDay.Of(Times[1]), 1), (7, LeaderboardDay.Of(Times[2]), 1)],
                    (await db.LeaderboardDays.OrderBy(d => d.Day).ToListAsync()).Select(d => (d.Score, d.Day, d.Players)));
            }
        }
        finally
        {
            // Idle pooled connections would still hold the database open, and PostgreSQL refuses
            // to drop one in use.
            NpgsqlConnection.ClearAllPools();
            if (kind == StorageKind.Postgres) await TestDatabases.DropAsync(database);
            Directory.Delete(folder, recursive: true);
        }
    }
}
