/*
 * Checks the ranks a running server gives five players, on SQLite and on PostgreSQL, with a fake
 * clock deciding when each score is reached. Every player signs in and earns wins first, then the
 * scores are reported in time order, and the board is read once per player. After that one player
 * rises from last to first and all ranks are read again. The helpers at the end do the HTTP work,
 * each client carrying its own player's credentials.
 */
using System.Net.Http.Json;
using System.Security.Cryptography;
using Microsoft.Extensions.Time.Testing;
using Quelbrod.Protocol.GameServices;
using Quelbrod.Server.Tests.Support;
using static Quelbrod.Protocol.GameServices.GameServicesWire;

namespace Quelbrod.Server.Tests.GameServices;

/// <summary>The board's places, counted per score and per day: ties go to who reached the score first, across days and within one.</summary>
public sealed class LeaderboardRankTests
{
    const string Board = "CgkIquelbrodEAIQAA";

    [SkippableTheory]
    [InlineData(StorageKind.Sqlite)]
    [InlineData(StorageKind.Postgres)]
    public async Task Ranks_follow_score_then_the_time_it_was_reached_and_rises_move_players_between_counts(StorageKind kind)
    {
        Skip.If(kind == StorageKind.Postgres && TestDatabases.PostgresConnection is null, TestDatabases.SkipReason);
        // An hour before midnight UTC, so hours 0, 2, 3 and 26 fall on 1, 2, 2 and 3 January and
        // the tie on 3 spans several days.
        var time = new FakeTimeProvider(new DateTimeOffset(2027, 1, 1, 23, 0, 0, TimeSpan.Zero));
        var settings = TestDatabases.Settings(kind, out var database);
        try
        {
            await using var server = await TestServer.StartAsync(settings, time);
            // (score, hours after the start): two on 3 reached on the first day, two the next day, one on 5.
            (int Score, int Hours)[] players = [(3, 0), (3, 2), (5, 3), (3, 0), (3, 26)];
            var clients = new List<HttpClient>();
            foreach (var (score, hours) in players)
            {
                var http = await SignInAsync(server.Address);
                clients.Add(http);
                // A reported score has to be backed by wins, so each player earns as many as the
                // score to be reported.
                for (var w = 0; w < score; w++) await WinAsync(http);
            }
            // Reported in time order; the first two reach 3 in the same minute, the later one by the player id.
            var order = Enumerable.Range(0, players.Length).OrderBy(i => players[i].Hours).ToList();
            // OrderBy is stable, giving 0, 3, 1, 2, 4. The order is needed because the fake clock
            // throws when set to an earlier time.
            var start = time.GetUtcNow();
            foreach (var i in order)
            {
                time.SetUtcNow(start.AddHours(players[i].Hours));
                (await clients[i].PostAsJsonAsync(Scores(Board), new ScoreReport(players[i].Score), Json)).EnsureSuccessStatusCode();
            }
            // Ranks are kept in the order of the players array, not of the board.
            var ranks = new List<int>();
            foreach (var http in clients) ranks.Add((await BoardAsync(http)).Player!.Rank);
            var tiedFirst = string.CompareOrdinal((await BoardAsync(clients[0])).Player!.PlayerId, (await BoardAsync(clients[3])).Player!.PlayerId) < 0;
            // Player 2 leads with 5. Players 0 and 3 share the earliest time on 3, so their ids
            // decide places 2 and 3; player 1 follows two hours in and player 4 last.
            Assert.Equal(tiedFirst ? [2, 4, 1, 3, 5] : [3, 4, 1, 2, 5], ranks);

            // The last one rises to 6: it leaves the counts of 3 and tops the board; everyone else moves down one or stays.
            time.Advance(TimeSpan.FromHours(1));
            // Three earlier wins and these three back the score of 6.
            for (var w = 0; w < 3; w++) await WinAsync(clients[4]);
            (await clients[4].PostAsJsonAsync(Scores(Board), new ScoreReport(6), Json)).EnsureSuccessStatusCode();
            var after = new List<int>();
            foreach (var http in clients) after.Add((await BoardAsync(http)).Player!.Rank);
            // Player 4 was fifth, below all the others, so each of them moves down exactly one:
            // [2, 4, 1, 3, 5] becomes [3, 5, 2, 4, 1].
            Assert.Equal(ranks.Select((r, i) => i == 4 ? 1 : r + 1), after);
            var view = await BoardAsync(clients[1]);
            Assert.Equal(5, view.Players);
            // Player 1 is now last of five, so the view around it holds two places above and none
            // below.
            Assert.Equal([3, 4, 5], view.AroundPlayer.Select(e => e.Rank));
            Assert.Equal([1, 2, 3, 4, 5], view.Top.Select(e => e.Rank));
        }
        finally
        {
            if (database is not null) await TestDatabases.DropAsync(database);
        }
    }

    static async Task<HttpClient> SignInAsync(Uri server)
    {
        var http = new HttpClient { BaseAddress = server };
        var (installation, secret) = (Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        (await http.PostAsJsonAsync(SignInPath, new SignIn(installation, secret, "p"), Json)).EnsureSuccessStatusCode();
        // Set only after sign-in, which carries the id and secret in its body; later requests on
        // this client prove the player by these headers.
        http.DefaultRequestHeaders.Add(InstallationHeader, installation);
        http.DefaultRequestHeaders.Authorization = new("Bearer", secret);
        return http;
    }

    /// <summary>
    /// Takes a ticket and spends it on a win under a fresh random match id, so repeated calls are
    /// separate wins. Any refusal throws here rather than showing up later as a wrong rank.
    /// </summary>
    static async Task WinAsync(HttpClient http)
    {
        using var began = await http.PostAsJsonAsync(MatchesPath, new { }, Json);
        var ticket = (await began.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<MatchTicket>(Json))!.Ticket;
        (await http.PostAsJsonAsync(WinsPath, new WinReport(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), ticket), Json)).EnsureSuccessStatusCode();
    }

    static async Task<Leaderboard> BoardAsync(HttpClient http) =>
        (await http.GetFromJsonAsync<Leaderboard>(GameServicesWire.Board(Board, MaxTop), Json))!;
}
