using Microsoft.EntityFrameworkCore;
using Quelbrod.Server.Storage;
using Quelbrod.Server.Storage.GameServices;
using static Quelbrod.Protocol.GameServices.GameServicesWire;

namespace Quelbrod.Server.GameServices;

/// <summary>What a place on the board shows: the columns the board's index holds.</summary>
internal sealed record Place(string PlayerId, string Name, int BestScore, int RefereedWins);

/// <summary>
/// Reads the board at a cost that does not grow with its players: the top page from the board's index (kept for a
/// moment, and dropped as soon as a score on this node changes), a player's rank from the per-score and per-day
/// counts plus the players before it on its own day, and its neighbours by seeking from its own place.
/// </summary>
/// <remarks>
/// Every query is compiled once per server (a compiled query belongs to the one database model it was made for); a
/// read is a handful of index seeks.
/// </remarks>
internal sealed class LeaderboardReader(TimeProvider time)
{
    private static readonly TimeSpan TopKeptFor = TimeSpan.FromSeconds(1);

    private readonly Func<QuelbrodDb, int, IAsyncEnumerable<Place>> TopQuery = EF.CompileAsyncQuery((QuelbrodDb db, int count) =>
        db.GamePlayers.AsNoTracking().Where(p => p.BestScore > 0)
            .OrderByDescending(p => p.BestScore).ThenBy(p => p.BestScoreAt).ThenBy(p => p.PlayerId)
            .Take(count).Select(p => new Place(p.PlayerId, p.Name, p.BestScore, p.RefereedWins)));

    private readonly Func<QuelbrodDb, Task<int>> PlayersQuery = EF.CompileAsyncQuery((QuelbrodDb db) =>
        db.LeaderboardScores.Sum(s => s.Players));

    private readonly Func<QuelbrodDb, int, Task<int>> HigherQuery = EF.CompileAsyncQuery((QuelbrodDb db, int score) =>
        db.LeaderboardScores.Where(s => s.Score > score).Sum(s => s.Players));

    private readonly Func<QuelbrodDb, int, int, Task<int>> EarlierDaysQuery = EF.CompileAsyncQuery((QuelbrodDb db, int score, int day) =>
        db.LeaderboardDays.Where(d => d.Score == score && d.Day < day).Sum(d => d.Players));

    private readonly Func<QuelbrodDb, int, DateTime, DateTime, string, Task<int>> EarlierTodayQuery = EF.CompileAsyncQuery(
        (QuelbrodDb db, int score, DateTime dayStart, DateTime at, string id) =>
            db.GamePlayers.Count(p => p.BestScore == score && p.BestScoreAt >= dayStart
                && (p.BestScoreAt < at || (p.BestScoreAt == at && string.Compare(p.PlayerId, id) < 0))));

    private readonly Func<QuelbrodDb, int, DateTime, string, int, IAsyncEnumerable<Place>> AboveOnScoreQuery = EF.CompileAsyncQuery(
        (QuelbrodDb db, int score, DateTime at, string id, int count) =>
            db.GamePlayers.AsNoTracking().Where(p => p.BestScore == score && (p.BestScoreAt < at || (p.BestScoreAt == at && string.Compare(p.PlayerId, id) < 0)))
                .OrderByDescending(p => p.BestScoreAt).ThenByDescending(p => p.PlayerId)
                .Take(count).Select(p => new Place(p.PlayerId, p.Name, p.BestScore, p.RefereedWins)));

    private readonly Func<QuelbrodDb, int, int, IAsyncEnumerable<Place>> AboveHigherQuery = EF.CompileAsyncQuery(
        (QuelbrodDb db, int score, int count) =>
            db.GamePlayers.AsNoTracking().Where(p => p.BestScore > score)
                .OrderBy(p => p.BestScore).ThenByDescending(p => p.BestScoreAt).ThenByDescending(p => p.PlayerId)
                .Take(count).Select(p => new Place(p.PlayerId, p.Name, p.BestScore, p.RefereedWins)));

    private readonly Func<QuelbrodDb, int, DateTime, string, int, IAsyncEnumerable<Place>> BelowOnScoreQuery = EF.CompileAsyncQuery(
        (QuelbrodDb db, int score, DateTime at, string id, int count) =>
            db.GamePlayers.AsNoTracking().Where(p => p.BestScore == score && (p.BestScoreAt > at || (p.BestScoreAt == at && string.Compare(p.PlayerId, id) > 0)))
                .OrderBy(p => p.BestScoreAt).ThenBy(p => p.PlayerId)
                .Take(count).Select(p => new Place(p.PlayerId, p.Name, p.BestScore, p.RefereedWins)));

    private readonly Func<QuelbrodDb, int, int, IAsyncEnumerable<Place>> BelowLowerQuery = EF.CompileAsyncQuery(
        (QuelbrodDb db, int score, int count) =>
            db.GamePlayers.AsNoTracking().Where(p => p.BestScore > 0 && p.BestScore < score)
                .OrderByDescending(p => p.BestScore).ThenBy(p => p.BestScoreAt).ThenBy(p => p.PlayerId)
                .Take(count).Select(p => new Place(p.PlayerId, p.Name, p.BestScore, p.RefereedWins)));

    private readonly object _gate = new();
    private (long At, List<Place> Top, int Players)? _kept;
    private int _version;

    /// <summary>A score or a shown count changed here: the next read sees it.</summary>
    public void Changed()
    {
        lock (_gate)
        {
            _kept = null;
            _version++;
        }
    }

    public async Task<Leaderboard> ReadAsync(QuelbrodDb db, string leaderboardId, int count, GamePlayer player, CancellationToken ct)
    {
        var (top, players) = await TopAsync(db, ct);
        var entries = top.Take(count).Select((p, i) => ToEntry(p, i + 1)).ToList();
        if (player.BestScore <= 0) return new Leaderboard(leaderboardId, entries, [], null, players);

        var (score, at, id) = (player.BestScore, player.BestScoreAt, player.PlayerId);
        // Those ahead: a higher score (counted per score), or the same score reached earlier: on an earlier day
        // (counted per day), or earlier on the same day (the player id settles the rest).
        int day = LeaderboardDay.Of(at);
        var dayStart = new DateTime((long)day * TimeSpan.TicksPerDay, DateTimeKind.Utc);
        int rank = 1 + await HigherQuery(db, score) + await EarlierDaysQuery(db, score, day)
            + await EarlierTodayQuery(db, score, dayStart, at, id);
        var own = ToEntry(new Place(player.PlayerId, player.Name, player.BestScore, player.RefereedWins), rank);

        // The neighbours: first on its own score, then on the scores next to it.
        var above = await Read(AboveOnScoreQuery(db, score, at, id, Neighbours), ct);
        if (above.Count < Neighbours) above.AddRange(await Read(AboveHigherQuery(db, score, Neighbours - above.Count), ct));
        var below = await Read(BelowOnScoreQuery(db, score, at, id, Neighbours), ct);
        if (below.Count < Neighbours) below.AddRange(await Read(BelowLowerQuery(db, score, Neighbours - below.Count), ct));
        above.Reverse();
        var around = above.Select((p, i) => ToEntry(p, rank - above.Count + i)).Append(own)
            .Concat(below.Select((p, i) => ToEntry(p, rank + 1 + i))).ToList();
        return new Leaderboard(leaderboardId, entries, around, own, players);
    }

    private async Task<(List<Place> Top, int Players)> TopAsync(QuelbrodDb db, CancellationToken ct)
    {
        var now = time.GetTimestamp();
        int version;
        lock (_gate)
        {
            if (_kept is { } kept && time.GetElapsedTime(kept.At, now) < TopKeptFor) return (kept.Top, kept.Players);
            version = _version;
        }
        var top = await Read(TopQuery(db, MaxTop), ct);
        var players = await PlayersQuery(db);
        lock (_gate)
        {
            // A change that came while this was read may not be in it: keep it only if nothing changed meanwhile.
            if (version == _version) _kept = (now, top, players);
        }
        return (top, players);
    }

    private static async Task<List<Place>> Read(IAsyncEnumerable<Place> places, CancellationToken ct)
    {
        var list = new List<Place>();
        await foreach (var p in places.WithCancellation(ct)) list.Add(p);
        return list;
    }

    private static Entry ToEntry(Place p, int rank) => new(rank, p.PlayerId, p.Name, p.BestScore, $"/games/players/{p.PlayerId}/picture", p.RefereedWins);
}
