/*
 * Runs the game services under /games. SignInPlayer creates the GamePlayer row, and the other
 * calls except Picture identify the player through Caller. Each step rests on the one before: Win
 * adds GameWin rows, their number caps what Score accepts, Score raises BestScore through
 * RaiseBest, and Unlock compares an achievement with that BestScore. A client therefore reports
 * wins first, then the score, then asks for the unlock. Lasting state is in the database, where
 * requests that race are settled by conditional updates or by a failed insert followed by a fresh
 * read; only painted pictures are cached in memory.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Quelbrod.Protocol.GameServices;
using Quelbrod.Server.Hosting;
using Quelbrod.Server.Infrastructure;
using Quelbrod.Server.Profiles;
using Quelbrod.Server.Storage;
using Quelbrod.Server.Storage.GameServices;
using static Quelbrod.Protocol.GameServices.GameServicesWire;

namespace Quelbrod.Server.GameServices;

/// <summary>
/// Game services: an installation signs in with a secret of its own, reports each won match, and its best score
/// goes on the one leaderboard; achievements unlock at best scores. Every report is idempotent: a lower score
/// keeps the higher one, an unlocked achievement stays unlocked, a win sent twice counts once.
/// </summary>
internal static class GameServicesApi
{
    const int BodyLimit = 1024;

    public static IServiceCollection AddGameServices(this IServiceCollection services)
    {
        services.AddSettings<GameServicesOptions>(GameServicesOptions.Section);
        services.AddSingleton<GameServicesRateLimit>();
        services.AddSingleton<LeaderboardReader>();
        services.AddSingleton<MatchRecorder>();
        // The interface and the hosted service both resolve to the one singleton above.
        // Registering either by type would create a second recorder, and the Pending that Win
        // checks would then belong to an instance that records nothing.
        services.AddSingleton<IMatchWitness>(sp => sp.GetRequiredService<MatchRecorder>());
        services.AddHostedService(sp => sp.GetRequiredService<MatchRecorder>());
        return services;
    }

    public static IEndpointRouteBuilder MapGameServicesApi(this IEndpointRouteBuilder app)
    {
        var games = app.MapGroup("/games");
        games.MapPost("/players", SignInPlayer);
        games.MapGet("/players/{playerId}/picture", Picture);
        games.MapPost("/matches", BeginBotMatch);
        games.MapPost("/wins", Win);
        games.MapPost("/leaderboards/{leaderboardId}/scores", Score);
        games.MapGet("/leaderboards/{leaderboardId}", Board);
        games.MapGet("/achievements", ListAchievements);
        games.MapPost("/achievements/{achievementId}/unlock", Unlock);
        return app;
    }

    /// <summary>
    /// For reports that are well formed but that the server's own records do not bear out;
    /// malformed ones get a 400 instead.
    /// </summary>
    static IResult Unprocessable(string reason) =>
        Results.Json(new ApiErrors.ErrorBody(reason), statusCode: StatusCodes.Status422UnprocessableEntity);

    // What both databases keep of a time, so the answer of the first unlock reads the same as later ones.
    static DateTime WholeMicroseconds(TimeProvider time)
    {
        // A tick is 100 ns, so ten make a microsecond. The remainder is cut off, not rounded:
        // ticks ending in 1237 become 1230.
        var t = time.GetUtcNow().UtcDateTime;
        return new DateTime(t.Ticks - t.Ticks % 10, DateTimeKind.Utc);
    }

    /// <summary>
    /// Used for installation secrets and for match tickets, so only hashes are stored. The same
    /// input gives the same hash, which lets Win find a ticket by hashing what the player sends.
    /// Changing the scheme would leave stored secrets and open tickets without a match.
    /// </summary>
    static string Hash(string secret) => Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    static string CleanName(string? name)
    {
        // Control characters go before the trim, so spaces hidden behind them are trimmed as well:
        // a tab, a space and "Ann" become "Ann". A name that is null or has nothing left becomes
        // "Player".
        var trimmed = new string((name ?? "").Where(c => !char.IsControl(c)).ToArray()).Trim();
        if (trimmed.Length > StorageLimits.NameLength) trimmed = trimmed[..StorageLimits.NameLength];
        return trimmed.Length == 0 ? "Player" : trimmed;
    }

    static IResult TooMany(string reason) => Results.Json(new ApiErrors.ErrorBody(reason), statusCode: StatusCodes.Status429TooManyRequests);

    static async Task<IResult> SignInPlayer(HttpContext http, QuelbrodDb db, TimeProvider time, ILoggerFactory logs, GameServicesRateLimit rate)
    {
        var (body, error) = await ApiErrors.ReadJsonAsync<SignIn>(http, BodyLimit);
        if (body is null) return error!;
        if (!IsHex32(body.InstallationId)) return ApiErrors.BadRequest("installationId must be 32 hex digits");
        if (body.Secret is not { Length: >= 32 and <= 128 }) return ApiErrors.BadRequest("secret must be 32 to 128 characters");
        // Lower case makes both spellings of an id the same key; Caller does the same with its
        // header.
        var installation = body.InstallationId.ToLowerInvariant();
        var ct = http.RequestAborted;
        var player = await db.GamePlayers.FindAsync([installation], ct);
        if (player is null)
        {
            // Connections without a remote address share the single bucket "unknown".
            var address = http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
            // Asked only when the installation has no record, so returning players never use up
            // the address's allowance.
            if (!await rate.TryNewPlayerAsync(address))
            {
                logs.CreateLogger("Quelbrod.Server.GameServices").LogWarning("Game services: {Address} made too many new players; refused for now", address);
                return TooMany("Too many new players from this address; try again in a minute.");
            }
            var now = WholeMicroseconds(time);
            // PlayerId is the public name of the player, 8 random bytes as the 16 hex digits
            // Picture expects, and is not derived from the installation id used to sign in.
            // BestScoreAt needs a value, but RaiseBest ignores it while the best score is still 0.
            player = new GamePlayer
            {
                InstallationId = installation,
                PlayerId = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)),
                SecretHash = Hash(body.Secret),
                Name = CleanName(body.Name),
                BestScoreAt = now,
                CreatedAt = now,
            };
            db.GamePlayers.Add(player);
            try
            {
                await db.SaveChangesAsync(ct);
                logs.CreateLogger("Quelbrod.Server.GameServices").LogInformation("Game services: new player {Player}", player.PlayerId);
                return Results.Json(new Player(player.PlayerId, player.Name, 0, 0), Json);
            }
            catch (DbUpdateException)
            {
                // Two first sign-ins at once: the other one made the record; check this secret against it.
                db.ChangeTracker.Clear();
                // This reaches the database only because the tracker was cleared; otherwise the
                // lookup would return the record that just failed to save. If there is still no
                // row, the failure was no collision and is thrown on.
                player = await db.GamePlayers.FindAsync([installation], ct);
                if (player is null) throw;
            }
        }
        // Returning players and the loser of a first sign-in race both pass here. The secret of
        // the first sign-in stays the valid one, and another secret is turned away before it can
        // change the name.
        if (!SameSecret(player, body.Secret)) return ApiErrors.Unauthorized("this installation signed in before with another secret");
        // The name follows the latest sign-in, so signing in without one sets it back to "Player".
        // An unchanged name costs no write.
        var name = CleanName(body.Name);
        if (name != player.Name)
        {
            player.Name = name;
            await db.SaveChangesAsync(ct);
        }
        return Results.Json(await Describe(db, player, ct), Json);
    }

    /// <summary>
    /// Both sides decode to the 32 bytes of a SHA-256 hash, so the comparison gets equal lengths
    /// whatever the length of the secret.
    /// </summary>
    static bool SameSecret(GamePlayer player, string secret) =>
        CryptographicOperations.FixedTimeEquals(Convert.FromBase64String(Hash(secret)), Convert.FromBase64String(player.SecretHash));

    /// <summary>The signed-in player of a call, or the refusal to answer.</summary>
    static async Task<(GamePlayer? Player, IResult? Refusal)> Caller(HttpContext http, QuelbrodDb db)
    {
        // An absent header reads as an empty string, not null, so the checks below need no null
        // case.
        var id = http.Request.Headers[InstallationHeader].ToString().ToLowerInvariant();
        var auth = http.Request.Headers.Authorization.ToString();
        if (!IsHex32(id) || !auth.StartsWith("Bearer ", StringComparison.Ordinal))
            return (null, ApiErrors.Unauthorized($"sign in first: this call needs {InstallationHeader} and the installation's bearer secret"));
        // The player found here is tracked by the context, which is why handlers that update the
        // row directly in the database must reload it before answering.
        var player = await db.GamePlayers.FindAsync([id], http.RequestAborted);
        // An unknown installation and a wrong secret get the same answer, so the reply does not
        // tell which ids exist.
        if (player is null || !SameSecret(player, auth["Bearer ".Length..]))
            return (null, ApiErrors.Unauthorized("the installation or its secret is not known; sign in again"));
        return (player, null);
    }

    /// <summary>
    /// Counts refereed wins and wins against the bot alike; RefereedWins on the player covers only
    /// the former.
    /// </summary>
    static Task<int> WinsOf(QuelbrodDb db, string installation, CancellationToken ct) =>
        db.GameWins.CountAsync(w => w.InstallationId == installation, ct);

    static async Task<Player> Describe(QuelbrodDb db, GamePlayer p, CancellationToken ct) =>
        new(p.PlayerId, p.Name, await WinsOf(db, p.InstallationId, ct), p.BestScore);

    static async Task<IResult> BeginBotMatch(HttpContext http, QuelbrodDb db, TimeProvider time, GameServicesRateLimit rate)
    {
        var (player, refusal) = await Caller(http, db);
        if (player is null) return refusal!;
        // Counted per installation and only after the caller is known, so nobody can use up
        // another player's allowance.
        if (!await rate.TryTicketAsync(player.InstallationId)) return TooMany("Too many matches begun this hour; try again later.");
        var ticket = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        // Only the hash is kept, so the ticket exists in plain form in this one answer and cannot
        // be handed out again. IssuedAt starts the clock that Win measures the match against.
        db.BotMatchTickets.Add(new BotMatchTicket { TicketHash = Hash(ticket), InstallationId = player.InstallationId, IssuedAt = time.GetUtcNow().UtcDateTime });
        await db.SaveChangesAsync(http.RequestAborted);
        return Results.Json(new MatchTicket(ticket), Json);
    }

    /// <summary>
    /// Counts a won match the server can vouch for: an online match it refereed whose winning seat's secret the
    /// report shows, or a match against the bot with a ticket it issued to this player long enough ago. A win
    /// sent again counts once; one it cannot vouch for is refused and changes nothing.
    /// </summary>
    static async Task<IResult> Win(HttpContext http, QuelbrodDb db, TimeProvider time, IOptions<GameServicesOptions> options, MatchRecorder recorder, LeaderboardReader board)
    {
        var (player, refusal) = await Caller(http, db);
        if (player is null) return refusal!;
        var (body, error) = await ApiErrors.ReadJsonAsync<WinReport>(http, BodyLimit);
        if (body is null) return error!;
        if (!IsHex32(body.MatchId)) return ApiErrors.BadRequest("matchId must be 32 hex digits");
        if (body.Ticket is { Length: > MaxTicketLength }) return ApiErrors.BadRequest($"ticket must be at most {MaxTicketLength} characters");
        var ct = http.RequestAborted;
        var match = body.MatchId.ToLowerInvariant();
        var installation = player.InstallationId;
        // Must come before the ticket checks: a client that lost the first answer sends the same
        // report again with a ticket already redeemed, and has to get its standing back rather
        // than a refusal.
        if (await db.GameWins.AnyAsync(w => w.InstallationId == installation && w.MatchId == match, ct))
            return Results.Json(await Describe(db, player, ct), Json);
        if (body.Ticket is not { Length: > 0 } ticket)
            return Unprocessable("a win counts only with the ticket of a match the server refereed or began");

        // The hash is looked up among the refereed matches first, then among the bot tickets.
        var hash = Hash(ticket);
        // A match that just ended may still be on its way to the database.
        if (recorder.Pending > 0) await recorder.SettledAsync(TimeSpan.FromSeconds(2), TimeProvider.System, ct);
        // Read after the wait above, so the time spent waiting counts towards the bot match's age.
        var now = time.GetUtcNow().UtcDateTime;
        bool refereed;
        if (await db.RefereedMatches.FirstOrDefaultAsync(m => m.WinnerTicketHash == hash, ct) is { } online)
        {
            if (online.RedeemedBy is not null) return Unprocessable("that match's win was counted already");
            // Taken in one statement, so two reports of the same win at once count it once.
            int taken = await db.RefereedMatches.Where(m => m.Id == online.Id && m.RedeemedBy == null)
                .ExecuteUpdateAsync(u => u.SetProperty(m => m.RedeemedBy, installation), ct);
            // No row changed means another report took the match between the read and the update.
            if (taken == 0) return Unprocessable("that match's win was counted already");
            refereed = true;
        }
        else if (await db.BotMatchTickets.FindAsync([hash], ct) is { } bot && bot.InstallationId == installation)
        {
            // Only the player's own tickets get this far; one issued to somebody else ends in the
            // same refusal as an unknown one.
            if (bot.RedeemedAt is not null) return Unprocessable("that ticket was used already");
            var least = TimeSpan.FromSeconds(options.Value.MinBotMatchSeconds);
            // With the default of 60, a ticket reported after 45 s is refused and one at exactly
            // 60 s passes. The refusal does not redeem the ticket, so it can be reported again
            // later.
            if (now - bot.IssuedAt < least) return Unprocessable($"no match against the bot ends within {least.TotalSeconds:0} s of its start");
            var hourAgo = now.AddHours(-1);
            // A sliding hour counted back from now, not a clock hour. With the default of 30, a
            // further win is refused while 30 tickets were redeemed in the last 60 minutes, and
            // its ticket stays unused.
            int lastHour = await db.BotMatchTickets.CountAsync(t => t.InstallationId == installation && t.RedeemedAt > hourAgo, ct);
            if (lastHour >= options.Value.BotWinsPerHour) return TooMany($"at most {options.Value.BotWinsPerHour} wins against the bot count in an hour");
            // The condition on RedeemedAt lets only one of two simultaneous reports redeem the
            // ticket; the other changes no row and is refused.
            int taken = await db.BotMatchTickets.Where(t => t.TicketHash == hash && t.RedeemedAt == null)
                .ExecuteUpdateAsync(u => u.SetProperty(t => t.RedeemedAt, now).SetProperty(t => t.MatchId, match), ct);
            if (taken == 0) return Unprocessable("that ticket was used already");
            refereed = false;
        }
        else
        {
            return Unprocessable("no match the server refereed or began has that ticket");
        }

        // This row is what the check near the top finds when the report is repeated, and what
        // WinsOf counts.
        db.GameWins.Add(new GameWin { InstallationId = installation, MatchId = match, At = now, Refereed = refereed });
        await db.SaveChangesAsync(ct);
        if (refereed)
        {
            // Added up inside the database, so two wins landing together do not overwrite each
            // other's count.
            await db.GamePlayers.Where(p => p.InstallationId == installation)
                .ExecuteUpdateAsync(u => u.SetProperty(p => p.RefereedWins, p => p.RefereedWins + 1), ct);
            // The update above bypasses the change tracker, so the tracked player still holds the
            // old number until it is reloaded.
            await db.Entry(player).ReloadAsync(ct);
            board.Changed();
        }
        return Results.Json(await Describe(db, player, ct), Json);
    }

    static async Task<IResult> Score(string leaderboardId, HttpContext http, QuelbrodDb db, IOptions<GameServicesOptions> options, TimeProvider time, LeaderboardReader board)
    {
        if (leaderboardId != options.Value.LeaderboardId) return ApiErrors.NotFound("unknown leaderboard");
        var (player, refusal) = await Caller(http, db);
        if (player is null) return refusal!;
        var (body, error) = await ApiErrors.ReadJsonAsync<ScoreReport>(http, BodyLimit);
        if (body is null) return error!;
        if (body.Score < 0) return ApiErrors.BadRequest("score must be 0 or more");
        var ct = http.RequestAborted;
        int wins = await WinsOf(db, player.InstallationId, ct);
        // With 7 wins counted, a score of 7 is accepted and 8 is refused, so a client has to
        // report its wins before the score they add up to.
        if (body.Score > wins) return Unprocessable($"a score of {body.Score} is more than the {wins} won matches reported");
        await RaiseBest(db, board, player.InstallationId, body.Score, WholeMicroseconds(time), ct);
        // RaiseBest writes past the tracked player and may have kept a higher score. Reloading
        // makes the answer show the best that stands, not the score just sent.
        await db.Entry(player).ReloadAsync(ct);
        return Results.Json(new Player(player.PlayerId, player.Name, wins, player.BestScore), Json);
    }

    /// <summary>
    /// Raises a player's best score, never lowers it, and moves the player between the board's score counts in the
    /// same transaction; a report that does not raise it changes nothing.
    /// </summary>
    static async Task RaiseBest(QuelbrodDb db, LeaderboardReader board, string installation, int score, DateTime now, CancellationToken ct)
    {
        // The player's row and both count tables must change together, or the counts would no
        // longer add up to the players. Leaving by an exception disposes the transaction
        // uncommitted, which rolls it back.
        await using var transaction = await db.Database.BeginTransactionAsync(ct);
        var was = await db.GamePlayers.Where(p => p.InstallationId == installation).Select(p => new { p.BestScore, p.BestScoreAt }).SingleAsync(ct);
        // An equal score also stops here, so BestScoreAt remains the time the score was first
        // reached.
        if (score <= was.BestScore)
        {
            await transaction.CommitAsync(ct);
            return;
        }
        // Conditional on the score read, so of two reports at once only one moves the player.
        int moved = await db.GamePlayers.Where(p => p.InstallationId == installation && p.BestScore == was.BestScore)
            .ExecuteUpdateAsync(s => s.SetProperty(p => p.BestScore, score).SetProperty(p => p.BestScoreAt, now), ct);
        // The best score changed after it was read, so this report moved nobody. It has to leave
        // before the counts, which would otherwise record a move that did not happen.
        if (moved == 0)
        {
            await transaction.CommitAsync(ct);
            return;
        }
        // A best score of 0 is not counted on the board, so a first score only adds. Going from 0
        // to 2 adds one player at 2; going from 3 to 5 takes one from 3 and adds one at 5.
        if (was.BestScore > 0)
        {
            // The day comes from the old time because that is the row the player was counted in;
            // today's day would miss it or take from the wrong one.
            int oldDay = LeaderboardDay.Of(was.BestScoreAt);
            await db.LeaderboardScores.Where(s => s.Score == was.BestScore).ExecuteUpdateAsync(s => s.SetProperty(c => c.Players, c => c.Players - 1), ct);
            await db.LeaderboardDays.Where(d => d.Score == was.BestScore && d.Day == oldDay).ExecuteUpdateAsync(s => s.SetProperty(c => c.Players, c => c.Players - 1), ct);
        }
        // Taken from the same time that was stored as BestScoreAt, so the next raise works out the
        // same day and finds this row.
        int day = LeaderboardDay.Of(now);
        // The first player at a score inserts the row with 1 and later ones add 1 to it, in a
        // single statement so that two players arriving together are both counted. ON CONFLICT
        // depends on a unique key over the named columns. The interpolated values are sent as
        // parameters, not as SQL text.
        await db.Database.ExecuteSqlInterpolatedAsync(
            $"INSERT INTO \"LeaderboardScores\" (\"Score\", \"Players\") VALUES ({score}, 1) ON CONFLICT (\"Score\") DO UPDATE SET \"Players\" = \"LeaderboardScores\".\"Players\" + 1", ct);
        await db.Database.ExecuteSqlInterpolatedAsync(
            $"INSERT INTO \"LeaderboardDays\" (\"Score\", \"Day\", \"Players\") VALUES ({score}, {day}, 1) ON CONFLICT (\"Score\", \"Day\") DO UPDATE SET \"Players\" = \"LeaderboardDays\".\"Players\" + 1", ct);
        await transaction.CommitAsync(ct);
        // Only after the commit, since a reader told earlier could still see the old counts.
        board.Changed();
    }

    static async Task<IResult> Board(string leaderboardId, int? top, HttpContext http, QuelbrodDb db, IOptions<GameServicesOptions> options, LeaderboardReader board)
    {
        if (leaderboardId != options.Value.LeaderboardId) return ApiErrors.NotFound("unknown leaderboard");
        var (player, refusal) = await Caller(http, db);
        if (player is null) return refusal!;
        // Without a top the caller gets the longest list; a number out of range is refused, not
        // clamped.
        int count = top ?? MaxTop;
        if (count is < 1 or > MaxTop) return ApiErrors.BadRequest($"top must be 1 to {MaxTop}");
        return Results.Json(await board.ReadAsync(db, leaderboardId, count, player, http.RequestAborted), Json);
    }

    static async Task<IResult> ListAchievements(HttpContext http, QuelbrodDb db, IOptions<GameServicesOptions> options)
    {
        var (player, refusal) = await Caller(http, db);
        if (player is null) return refusal!;
        // An achievement shows as unlocked only when Unlock has saved a row for it; a best score
        // that is high enough does not do it alone.
        var unlocked = await db.GameAchievementUnlocks.Where(u => u.InstallationId == player.InstallationId)
            .ToDictionaryAsync(u => u.AchievementId, u => u.UnlockedAt, http.RequestAborted);
        // Built from the settings, lowest score first, so a stored unlock whose achievement is no
        // longer configured is left out.
        var items = options.Value.Achievements.OrderBy(a => a.Score)
            .Select(a => ToWire(a, unlocked.TryGetValue(a.Id, out var at) ? at : null)).ToList();
        return Results.Json(new Achievements(items), Json);
    }

    /// <summary>
    /// Stored times are UTC, which the zero offset states on the wire; a locked achievement carries
    /// no time.
    /// </summary>
    static Achievement ToWire(AchievementSetting a, DateTime? unlockedAt) =>
        new(a.Id, a.TitleOrDefault, a.Score, unlockedAt is not null, unlockedAt is { } at ? new DateTimeOffset(at, TimeSpan.Zero) : null);

    static async Task<IResult> Unlock(string achievementId, HttpContext http, QuelbrodDb db, IOptions<GameServicesOptions> options, TimeProvider time)
    {
        if (options.Value.Achievement(achievementId) is not { } achievement) return ApiErrors.NotFound("unknown achievement");
        var (player, refusal) = await Caller(http, db);
        if (player is null) return refusal!;
        var ct = http.RequestAborted;
        // Looked up before the score is compared, so an unlock survives a later rise of the score
        // required in the settings, and repeats return the first time.
        var kept = await db.GameAchievementUnlocks.FindAsync([player.InstallationId, achievement.Id], ct);
        if (kept is not null) return Results.Json(ToWire(achievement, kept.UnlockedAt), Json);
        if (player.BestScore < achievement.Score)
            return Unprocessable($"this achievement needs a best score of {achievement.Score}; the player's is {player.BestScore}");
        var unlock = new GameAchievementUnlock { InstallationId = player.InstallationId, AchievementId = achievement.Id, UnlockedAt = WholeMicroseconds(time) };
        db.GameAchievementUnlocks.Add(unlock);
        try
        {
            await db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException)
        {
            db.ChangeTracker.Clear();
            // Another request saved the same unlock first, so its time is the one to report. If no
            // row is there, the save failed for some other reason, and the call fails too.
            unlock = await db.GameAchievementUnlocks.FindAsync([player.InstallationId, achievement.Id], ct) ?? throw new InvalidOperationException("unlock vanished");
        }
        return Results.Json(ToWire(achievement, unlock.UnlockedAt), Json);
    }

    /// <summary>
    /// Shared by all requests. The size is part of the key, so pictures of different sizes do not
    /// stand in for one another.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int), byte[]> Pictures = new();

    static async Task<IResult> Picture(string playerId, QuelbrodDb db, IOptions<GameServicesOptions> options, CancellationToken ct)
    {
        // Needs no sign-in, only the public id. Sixteen hex digits fill exactly 64 bits, so the
        // conversion below can neither fail nor overflow.
        if (playerId is not { Length: 16 } || !playerId.All(Uri.IsHexDigit)) return ApiErrors.NotFound("unknown player");
        if (!await db.GamePlayers.AnyAsync(p => p.PlayerId == playerId, ct)) return ApiErrors.NotFound("unknown player");
        // The id read as a number, modulo 40, picks the portrait: an id ending in 29 after
        // fourteen zeros is 41 and gives portrait 1. Two first requests at once may both paint,
        // but only one result is kept.
        int size = options.Value.PictureSize;
        // The same portrait for a player every time, from the public id.
        var png = Pictures.GetOrAdd((playerId, size), key => AvatarPainter.Paint((int)(Convert.ToUInt64(key.Item1, 16) % 40), key.Item2));
        return Results.File(png, "image/png");
    }
}
