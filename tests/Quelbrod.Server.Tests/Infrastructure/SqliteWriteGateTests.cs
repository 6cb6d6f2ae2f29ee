/*
 * Exercises the gate that makes SQLite writes wait for one another, first through a whole server
 * and then directly. The burst test sends parallel sign-ins over HTTP and reads both the statuses
 * and the server's log. The other test hands one gate instance, as an EF interceptor, to several
 * contexts in turn on one temporary file. A context that kept the gate would block the next one,
 * so the later writes run under a time limit.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Microsoft.EntityFrameworkCore;
using Quelbrod.Protocol.GameServices;
using Quelbrod.Server.Infrastructure;
using Quelbrod.Server.Migrations.Sqlite;
using Quelbrod.Server.Storage;
using Quelbrod.Server.Storage.GameServices;
using Quelbrod.Server.Tests.Support;
using static Quelbrod.Protocol.GameServices.GameServicesWire;

namespace Quelbrod.Server.Tests.Infrastructure;

/// <summary>Writes to the SQLite file take turns at one gate, and every way a write can end gives the gate back.</summary>
public sealed class SqliteWriteGateTests
{
    /// <summary>
    /// A wait longer than this counts as a gate not given back: WaitAsync then throws
    /// TimeoutException instead of letting the run hang.
    /// </summary>
    static readonly TimeSpan Stuck = TimeSpan.FromSeconds(20);

    [Fact]
    public async Task A_burst_of_writers_all_get_through_with_none_refused_busy()
    {
        await using var server = await TestServer.StartAsync();
        using var http = new HttpClient { BaseAddress = server.Address };
        // New players and the same new player many times at once: the second kind races on its key and loses.
        var one = new SignIn(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)), "same");
        // Of the 100 requests, i = 0, 4, 8 and so on up to 96 send the shared sign-in, 25 in all;
        // the other 75 carry fresh random values.
        var sends = Enumerable.Range(0, 100).Select(i => http.PostAsJsonAsync(SignInPath,
            i % 4 == 0 ? one : new SignIn(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)), $"p{i}"), Json));
        var answers = await Task.WhenAll(sends).WaitAsync(Stuck);

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("database is locked", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task A_transaction_left_unfinished_or_failed_gives_the_gate_back()
    {
        var folder = Directory.CreateTempSubdirectory("quelbrod-gate-").FullName;
        var gate = new SqliteWriteGate();
        var options = ((DbContextOptionsBuilder<QuelbrodDb>)SqliteStorage.Use(new DbContextOptionsBuilder<QuelbrodDb>(),
            $"Data Source={Path.Combine(folder, "q.db")};Pooling=False").AddInterceptors(gate)).Options;
        try
        {
            await using (var db = new QuelbrodDb(options)) await db.Database.MigrateAsync();
            await using (var db = new QuelbrodDb(options))
            {
                // Begun, written, and dropped without a commit.
                var transaction = await db.Database.BeginTransactionAsync();
                db.LeaderboardScores.Add(new LeaderboardScore { Score = 1, Players = 1 });
                await db.SaveChangesAsync();
                // Disposing without a commit rolls row 1 back and must also free the gate, or the
                // next context's save times out.
                await transaction.DisposeAsync();
            }
            await using (var db = new QuelbrodDb(options))
            {
                // A write that fails on its key inside EF's own transaction.
                db.LeaderboardScores.Add(new LeaderboardScore { Score = 2, Players = 1 });
                await db.SaveChangesAsync().WaitAsync(Stuck);
                // Without this the tracker still holds key 2 and Add itself would throw, so the
                // duplicate would not get as far as the database.
                db.ChangeTracker.Clear();
                db.LeaderboardScores.Add(new LeaderboardScore { Score = 2, Players = 1 });
                db.LeaderboardScores.Add(new LeaderboardScore { Score = 3, Players = 1 });
                await Assert.ThrowsAsync<DbUpdateException>(() => db.SaveChangesAsync().WaitAsync(Stuck));
            }
            await using (var db = new QuelbrodDb(options))
            {
                // ExecuteUpdateAsync sends its UPDATE without SaveChanges, so a second way of
                // writing has to pass the gate after the failure.
                await db.LeaderboardScores.Where(s => s.Score == 2).ExecuteUpdateAsync(s => s.SetProperty(c => c.Players, 5)).WaitAsync(Stuck);
                db.LeaderboardScores.Add(new LeaderboardScore { Score = 4, Players = 1 });
                await db.SaveChangesAsync().WaitAsync(Stuck);
                // Row 1 went with its dropped transaction, and row 3 with the save that failed on
                // key 2; row 2 shows the update.
                Assert.Equal([(2, 5), (4, 1)], (await db.LeaderboardScores.OrderBy(s => s.Score).ToListAsync()).Select(s => (s.Score, s.Players)));
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
