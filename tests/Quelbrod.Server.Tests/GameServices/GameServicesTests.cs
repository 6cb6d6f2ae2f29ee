/*
 * Tests the game-services HTTP area with one set of tests that runs once on SQLite and once on
 * PostgreSQL, through the two sealed classes at the end. A Device plays one installation: it makes
 * its own id and secret, signs in, and from then on sends both with its requests. The steps build
 * on each other: a win needs a ticket, a score may not exceed the wins counted, and an achievement
 * needs a best score. The tests of a class share one server and therefore one leaderboard, so they
 * keep apart by using new installations and, for the board, higher scores.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using Quelbrod.Protocol.GameServices;
using Quelbrod.Server.Tests.Support;
using static Quelbrod.Protocol.GameServices.GameServicesWire;
using Player = Quelbrod.Protocol.GameServices.GameServicesWire.Player;

namespace Quelbrod.Server.Tests.GameServices;

/// <summary>Sign-in, wins, the leaderboard and achievements of the game-services area, on both databases.</summary>
public abstract class GameServicesTests(StorageFixture fixture)
{
    // The server's default account settings.
    const string Board = "CgkIquelbrodEAIQAA", Five = "CgkIquelbrodEAIQAQ", Fifty = "CgkIquelbrodEAIQAg";

    /// <summary>
    /// 16 random bytes give 32 lowercase hex digits, the form used here for installation ids, match
    /// ids and made-up tickets.
    /// </summary>
    static string Hex32() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// This hides the Json that the static using brings in, as the Board constant hides the Board
    /// method. That is why the serializer settings and the board's path are written with
    /// GameServicesWire in front.
    /// </summary>
    static StringContent Json(string body) => new(body, Encoding.UTF8, "application/json");

    /// <summary>One installation with its own secret, signed in.</summary>
    sealed class Device(Uri address, string name) : IDisposable
    {
        /// <summary>
        /// 32 bytes in Base64 make a secret of 44 characters. Both values are fixed for the life of
        /// the Device, so signing in again means the same installation.
        /// </summary>
        public readonly string Installation = Hex32(), Secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        public readonly HttpClient Http = new() { BaseAddress = address };
        public readonly string Name = name;

        /// <summary>
        /// Signs in and leaves the id and secret on Http for the calls that follow. A refused
        /// sign-in throws before the headers are touched, so the earlier ones stay in place.
        /// </summary>
        public async Task<Player> SignInAsync(string? secret = null)
        {
            using var r = await Http.PostAsJsonAsync(SignInPath, new SignIn(Installation, secret ?? Secret, Name), GameServicesWire.Json);
            r.EnsureSuccessStatusCode();
            // Removed first because Add appends: a second sign-in would otherwise send the
            // installation id twice. Authorization holds a single value and is simply replaced.
            Http.DefaultRequestHeaders.Remove(InstallationHeader);
            Http.DefaultRequestHeaders.Add(InstallationHeader, Installation);
            Http.DefaultRequestHeaders.Authorization = new("Bearer", secret ?? Secret);
            return (await r.Content.ReadFromJsonAsync<Player>(GameServicesWire.Json))!;
        }

        /// <summary>The server's ticket for a match against the bot that begins now.</summary>
        public async Task<string> TicketAsync()
        {
            // Works only after SignInAsync, whose headers tell the server who is asking; a client
            // without them gets 401.
            using var r = await Http.PostAsync(MatchesPath, Json("{}"));
            r.EnsureSuccessStatusCode();
            return (await r.Content.ReadFromJsonAsync<MatchTicket>(GameServicesWire.Json))!.Ticket;
        }

        /// <summary>A won match against the bot, with a ticket of its own unless one is given.</summary>
        public async Task<HttpResponseMessage> WinAsync(string? match = null, string? ticket = null) =>
            await Http.PostAsJsonAsync(WinsPath, new WinReport(match ?? Hex32(), ticket ?? await TicketAsync()), GameServicesWire.Json);

        /// <summary>
        /// Adds n wins to those already counted. Each one is a match of its own with its own
        /// ticket, so it costs two requests, made one after the other, and the first refusal stops
        /// the run.
        /// </summary>
        public async Task WinManyAsync(int n)
        {
            for (int i = 0; i < n; i++) (await WinAsync()).EnsureSuccessStatusCode();
        }

        /// <summary>
        /// Hands back the raw response, since some tests expect a refusal; a caller that needs the
        /// score to count must check the status itself.
        /// </summary>
        public Task<HttpResponseMessage> ScoreAsync(int score) => Http.PostAsJsonAsync(Scores(Board), new ScoreReport(score), GameServicesWire.Json);

        /// <summary>
        /// Asks for the longest top list allowed. The answer also depends on who asks: Player and
        /// AroundPlayer are about this device.
        /// </summary>
        public async Task<Leaderboard> BoardAsync() => (await Http.GetFromJsonAsync<Leaderboard>(GameServicesWire.Board(Board, MaxTop), GameServicesWire.Json))!;

        public async Task<List<Achievement>> AchievementsAsync() =>
            (await Http.GetFromJsonAsync<Achievements>(AchievementsPath, GameServicesWire.Json))!.Items;

        public void Dispose() => Http.Dispose();
    }

    [SkippableFact]
    public async Task WinsCountOncePerMatch_TheBestScoreOnlyRises_AndAScoreAboveTheWinsIsRefused()
    {
        using var ann = new Device(fixture.Address, "Ann");
        // "is var p" matches whatever comes back and only gives it a name, so the default branch
        // is never taken.
        Assert.Equal((0, 0), (await ann.SignInAsync()) is var p ? (p.Wins, p.BestScore) : default);

        var match = Hex32();
        // Both reports carry the same match id but a fresh ticket each, so it is the id that marks
        // the second as a repeat. The repeat is no error: it answers with the player and the count
        // still at 1.
        using (var first = await ann.WinAsync(match)) Assert.Equal(1, (await first.Content.ReadFromJsonAsync<Player>(GameServicesWire.Json))!.Wins);
        using (var again = await ann.WinAsync(match)) Assert.Equal(1, (await again.Content.ReadFromJsonAsync<Player>(GameServicesWire.Json))!.Wins);

        // With one win counted, 2 is refused and 1 is taken. The 0 after it is within the wins and
        // so is accepted too, but the best score stays at 1.
        using (var tooHigh = await ann.ScoreAsync(2)) Assert.Equal(HttpStatusCode.UnprocessableEntity, tooHigh.StatusCode);
        using (var one = await ann.ScoreAsync(1)) Assert.Equal(1, (await one.Content.ReadFromJsonAsync<Player>(GameServicesWire.Json))!.BestScore);
        using (var lower = await ann.ScoreAsync(0)) Assert.Equal(1, (await lower.Content.ReadFromJsonAsync<Player>(GameServicesWire.Json))!.BestScore);

        // Signing in again, with the same secret, finds what was counted; another secret is turned away.
        var back = await ann.SignInAsync();
        Assert.Equal((1, 1), (back.Wins, back.BestScore));
        // 44 characters is the length of a real secret, so this one is turned away as wrong with
        // 401; a short one such as "abc" gets 400 for its form.
        using var thief = await ann.Http.PostAsJsonAsync(SignInPath, new SignIn(ann.Installation, new string('x', 44), "Mallory"), GameServicesWire.Json);
        Assert.Equal(HttpStatusCode.Unauthorized, thief.StatusCode);
        Assert.Equal("Ann", (await ann.SignInAsync()).Name);
    }

    [SkippableFact]
    public async Task TheBoard_ListsTheTopInOrder_AndThePlayersOwnPlaceWithNeighbours()
    {
        // Scores above the 5 at most that the other tests of this class leave on the board.
        var devices = Enumerable.Range(0, 6).Select(i => new Device(fixture.Address, $"P{i}")).ToList();
        try
        {
            // All six differ, so the order is never a tie: 15, 14, 13, 12, 11, 10 belong to P1,
            // P3, P0, P4, P2, P5. Other tests of the class may leave more rows, but only below
            // these, hence the Take(6) further down.
            int[] scores = [13, 15, 11, 14, 12, 10];
            for (int i = 0; i < devices.Count; i++)
            {
                await devices[i].SignInAsync();
                // As many wins as the score to come, since a score above them would be refused;
                // that makes 75 wins for the six devices.
                await devices[i].WinManyAsync(scores[i]);
                (await devices[i].ScoreAsync(scores[i])).EnsureSuccessStatusCode();
            }
            // P4 asks because it stands fourth, with players on both sides of it.
            var board = await devices[4].BoardAsync();
            Assert.Equal(["P1", "P3", "P0", "P4", "P2", "P5"], board.Top.Take(6).Select(e => e.Name));
            Assert.Equal([1, 2, 3, 4, 5, 6], board.Top.Take(6).Select(e => e.Rank));
            Assert.Equal((4, 12), (board.Player!.Rank, board.Player.Score));
            // Two places above and two below, with the player in the middle: ranks 2 to 6. P1 at
            // rank 1 is too far away to be listed.
            Assert.Equal(["P3", "P0", "P4", "P2", "P5"], board.AroundPlayer.Select(e => e.Name));

            using var picture = await devices[0].Http.GetAsync(board.Top[0].Picture);
            Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
            // The first four bytes of the PNG signature show that the body is what the content
            // type says.
            Assert.True((await picture.Content.ReadAsByteArrayAsync()).AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']));

            // A player with no score yet has no place of their own.
            using var fresh = new Device(fixture.Address, "New");
            await fresh.SignInAsync();
            var seen = await fresh.BoardAsync();
            Assert.Null(seen.Player);
            Assert.Empty(seen.AroundPlayer);
        }
        finally
        {
            foreach (var d in devices) d.Dispose();
        }
    }

    [SkippableFact]
    public async Task AnAchievementNeedsItsBestScore_AndOnceUnlockedStaysUnlocked()
    {
        using var bea = new Device(fixture.Address, "Bea");
        await bea.SignInAsync();
        // Four wins and a best score of 4 stop one short of what the achievement asks, so the
        // unlock below is refused.
        await bea.WinManyAsync(4);
        (await bea.ScoreAsync(4)).EnsureSuccessStatusCode();
        using (var early = await bea.Http.PostAsync(Unlock(Five), null)) Assert.Equal(HttpStatusCode.UnprocessableEntity, early.StatusCode);

        // One more win makes five in all and allows a score of 5. The score has to be sent as
        // well, since the achievement looks at the best score and not at the wins.
        await bea.WinManyAsync(1);
        (await bea.ScoreAsync(5)).EnsureSuccessStatusCode();
        using var first = await bea.Http.PostAsync(Unlock(Five), null);
        var unlocked = (await first.Content.ReadFromJsonAsync<Achievement>(GameServicesWire.Json))!;
        Assert.True(unlocked.Unlocked);
        using var again = await bea.Http.PostAsync(Unlock(Five), null);
        // The second unlock succeeds but keeps the time of the first. A server that wrote the time
        // anew would fail here.
        Assert.Equal(unlocked.UnlockedAt, (await again.Content.ReadFromJsonAsync<Achievement>(GameServicesWire.Json))!.UnlockedAt);

        var list = await bea.AchievementsAsync();
        // The list holds every achievement, locked or not, from the lowest score to the highest;
        // only the first is unlocked by a best score of 5.
        Assert.Equal([5, 50, 75, 100, 200, 500, 1000], list.Select(a => a.Score));
        Assert.Equal([Five], list.Where(a => a.Unlocked).Select(a => a.Id));
        Assert.Equal("5 WINS", list[0].Title);
    }

    [SkippableFact]
    public async Task BadRequests_AreRefusedWithAReason_AndStoreNothing()
    {
        using var cat = new Device(fixture.Address, "Cat");
        await cat.SignInAsync();
        // No headers at all, for the requests made without signing in.
        using var stranger = new HttpClient { BaseAddress = fixture.Address };
        // The right installation id with the wrong secret: this shows that knowing an id is not
        // enough.
        using var forger = new HttpClient { BaseAddress = fixture.Address };
        forger.DefaultRequestHeaders.Add(InstallationHeader, cat.Installation);
        forger.DefaultRequestHeaders.Authorization = new("Bearer", "not-the-secret");
        // Has a valid match id but no ticket. Without a valid sign-in it is answered with 401
        // before the missing ticket matters; sent by cat, the same body gets 422.
        string win = $"{{\"matchId\":\"{Hex32()}\"}}";
        // Each case holds a function, so nothing is sent until the loop below calls it. In the
        // expected answers, 400 is for a malformed request, 401 for a missing or wrong sign-in,
        // 404 for an unknown name, and 422 for a well-formed request that the rules do not allow.
        // So a ticket of 65 characters gets 400 and a made-up one of 32 gets 422. A new case must
        // leave cat without wins, or "above the wins" and the totals at the end no longer hold.
        var cases = new (string What, Func<Task<HttpResponseMessage>> Send, HttpStatusCode Status)[]
        {
            ("sign-in, installation not hex", () => stranger.PostAsync(SignInPath, Json($"{{\"installationId\":\"zz\",\"secret\":\"{cat.Secret}\",\"name\":\"x\"}}")), HttpStatusCode.BadRequest),
            ("sign-in, short secret", () => stranger.PostAsync(SignInPath, Json($"{{\"installationId\":\"{Hex32()}\",\"secret\":\"abc\",\"name\":\"x\"}}")), HttpStatusCode.BadRequest),
            ("sign-in, not JSON", () => stranger.PostAsync(SignInPath, Json("{nope")), HttpStatusCode.BadRequest),
            ("win, no sign-in", () => stranger.PostAsync(WinsPath, Json(win)), HttpStatusCode.Unauthorized),
            ("win, wrong secret", () => forger.PostAsync(WinsPath, Json(win)), HttpStatusCode.Unauthorized),
            ("win, match id not hex", () => cat.Http.PostAsync(WinsPath, Json("{\"matchId\":\"12\"}")), HttpStatusCode.BadRequest),
            ("win, wrong type", () => cat.Http.PostAsync(WinsPath, Json("{\"matchId\":7}")), HttpStatusCode.BadRequest),
            ("win, no ticket", () => cat.Http.PostAsync(WinsPath, Json(win)), HttpStatusCode.UnprocessableEntity),
            ("win, made-up ticket", () => cat.Http.PostAsync(WinsPath, Json($"{{\"matchId\":\"{Hex32()}\",\"ticket\":\"{Hex32()}\"}}")), HttpStatusCode.UnprocessableEntity),
            ("win, ticket too long", () => cat.Http.PostAsync(WinsPath, Json($"{{\"matchId\":\"{Hex32()}\",\"ticket\":\"{new string('a', 65)}\"}}")), HttpStatusCode.BadRequest),
            ("ticket, no sign-in", () => stranger.PostAsync(MatchesPath, Json("{}")), HttpStatusCode.Unauthorized),
            ("score, unknown board", () => cat.Http.PostAsync(Scores("no-such-board"), Json("{\"score\":0}")), HttpStatusCode.NotFound),
            ("score, wrong secret", () => forger.PostAsync(Scores(Board), Json("{\"score\":0}")), HttpStatusCode.Unauthorized),
            ("score, negative", () => cat.Http.PostAsync(Scores(Board), Json("{\"score\":-1}")), HttpStatusCode.BadRequest),
            ("score, not JSON", () => cat.Http.PostAsync(Scores(Board), Json("score=3")), HttpStatusCode.BadRequest),
            ("score, above the wins", () => cat.Http.PostAsync(Scores(Board), Json("{\"score\":3}")), HttpStatusCode.UnprocessableEntity),
            ("unlock, unknown", () => cat.Http.PostAsync(Unlock("no-such-achievement"), null), HttpStatusCode.NotFound),
            ("unlock, wrong secret", () => forger.PostAsync(Unlock(Fifty), null), HttpStatusCode.Unauthorized),
            ("board, unknown", () => cat.Http.GetAsync(GameServicesWire.Board("no-such-board", 10)), HttpStatusCode.NotFound),
            ("board, top 0", () => cat.Http.GetAsync(GameServicesWire.Board(Board, 0)), HttpStatusCode.BadRequest),
            ("board, no sign-in", () => stranger.GetAsync(GameServicesWire.Board(Board, 10)), HttpStatusCode.Unauthorized),
            ("picture, unknown player", () => stranger.GetAsync("/games/players/0123456789abcdef/picture"), HttpStatusCode.NotFound),
        };
        foreach (var (what, send, status) in cases)
        {
            using var response = await send();
            // Assert.True takes a message, which names the case that failed; with so many in one
            // loop, the two status codes alone would not tell which.
            Assert.True(status == response.StatusCode, $"{what}: {response.StatusCode}");
            Assert.Contains("error", await response.Content.ReadAsStringAsync());
        }
        // Signing in again returns the stored totals, which shows that none of the refused wins or
        // scores was counted.
        var after = await cat.SignInAsync();
        Assert.Equal((0, 0), (after.Wins, after.BestScore));
        Assert.DoesNotContain(await cat.AchievementsAsync(), a => a.Unlocked);
    }
}

/// <summary>
/// xUnit does not run an abstract class by itself, so the inherited tests run here and in the class
/// below. IClassFixture makes one fixture for all the tests of the class, not one for each test. To
/// cover another database, add a class like these with its own fixture.
/// </summary>
public sealed class GameServicesOnSqliteTests(SqliteFixture fixture) : GameServicesTests(fixture), IClassFixture<SqliteFixture>;

public sealed class GameServicesOnPostgresTests(PostgresFixture fixture) : GameServicesTests(fixture), IClassFixture<PostgresFixture>;
