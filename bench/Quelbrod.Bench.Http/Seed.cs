using System.Security.Cryptography;
using Microsoft.EntityFrameworkCore;
using Quelbrod.Server.Migrations.Npgsql;
using Quelbrod.Server.Migrations.Sqlite;
using Quelbrod.Server.Storage;
using Quelbrod.Server.Storage.GameServices;

namespace Quelbrod.Bench.Http;

/// <summary>Ranked players written straight into the server's database: a leaderboard of any size in seconds.</summary>
internal static class Seed
{
    public static QuelbrodDb Open(string dataDir, string? postgres)
    {
        var builder = new DbContextOptionsBuilder<QuelbrodDb>();
        if (postgres is null) SqliteStorage.Use(builder, $"Data Source={Path.Combine(dataDir, "quelbrod.db")};Default Timeout=30");
        else NpgsqlStorage.Use(builder, postgres);
        return new QuelbrodDb(builder.Options);
    }

    /// <param name="last">The installation that reads the board: it is put last of all, on the lowest score with the most ties.</param>
    public static async Task PlayersAsync(string dataDir, string? postgres, int count, string last)
    {
        var start = DateTime.UtcNow.AddDays(-30);
        var random = new Random(7);
        for (var done = 0; done < count;)
        {
            await using var db = Open(dataDir, postgres);
            db.ChangeTracker.AutoDetectChangesEnabled = false;
            var batch = Math.Min(5_000, count - done);
            for (var i = 0; i < batch; i++, done++)
            {
                var at = start.AddSeconds(random.Next(30 * 86_400));
                db.GamePlayers.Add(new GamePlayer
                {
                    InstallationId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
                    PlayerId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)),
                    SecretHash = "unused",
                    Name = $"Seeded {done}",
                    // Most players have a few wins, a few have many, as on a real board.
                    BestScore = 1 + (int)(random.NextDouble() * random.NextDouble() * random.NextDouble() * 1000),
                    BestScoreAt = new DateTime(at.Ticks - at.Ticks % 10, DateTimeKind.Utc),
                    CreatedAt = at,
                });
            }
            await db.SaveChangesAsync();
        }
        await using var counts = Open(dataDir, postgres);
        var now = DateTime.UtcNow.Ticks;
        await counts.Database.ExecuteSqlInterpolatedAsync(
            $"UPDATE \"GamePlayers\" SET \"BestScore\" = 1, \"BestScoreAt\" = {now - now % 10} WHERE \"InstallationId\" = {last}");
        // The board counts its players per score; the seed wrote around the server, so it counts them again.
        await counts.Database.ExecuteSqlRawAsync("DELETE FROM \"LeaderboardScores\"");
        await counts.Database.ExecuteSqlRawAsync("DELETE FROM \"LeaderboardDays\"");
        await counts.Database.ExecuteSqlRawAsync(
            "INSERT INTO \"LeaderboardDays\" (\"Score\", \"Day\", \"Players\") SELECT \"BestScore\", \"BestScoreAt\" / 864000000000, COUNT(*) FROM \"GamePlayers\" WHERE \"BestScore\" > 0 GROUP BY \"BestScore\", \"BestScoreAt\" / 864000000000");
        await counts.Database.ExecuteSqlRawAsync(
            "INSERT INTO \"LeaderboardScores\" (\"Score\", \"Players\") SELECT \"BestScore\", COUNT(*) FROM \"GamePlayers\" WHERE \"BestScore\" > 0 GROUP BY \"BestScore\"");
    }
}
