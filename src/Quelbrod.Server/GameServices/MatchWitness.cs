using System.Security.Cryptography;
using System.Text;
using System.Threading.Channels;
using Quelbrod.Server.Storage;
using Quelbrod.Server.Storage.GameServices;

namespace Quelbrod.Server.GameServices;

/// <summary>An online match the referee saw end: its players, the winner's side and the winning seat's secret.</summary>
internal sealed record WitnessedMatch(string Room, string HostName, string GuestName, int WinnerSide, string Ending, string WinnerSeatToken, DateTime EndedAt);

/// <summary>Takes the ends of the matches the server refereed, so a win can later be vouched for.</summary>
internal interface IMatchWitness
{
    /// <summary>Called under the room's lock: never waits.</summary>
    void Witnessed(WitnessedMatch match);
}

/// <summary>
/// Writes each witnessed match to the database off the rooms' locks, in the order seen. The win report
/// comes seconds after the match's end (the game shows its result first), so the record is there by then.
/// </summary>
internal sealed class MatchRecorder(IServiceScopeFactory scopes, ILogger<MatchRecorder> log) : BackgroundService, IMatchWitness
{
    private readonly Channel<WitnessedMatch> _ends = Channel.CreateBounded<WitnessedMatch>(
        new BoundedChannelOptions(100_000) { SingleReader = true, FullMode = BoundedChannelFullMode.DropWrite });

    private int _pending;

    /// <summary>Matches seen and not yet written.</summary>
    public int Pending => Volatile.Read(ref _pending);

    /// <summary>Waits, up to <paramref name="most"/>, until every match seen so far is written.</summary>
    public async Task SettledAsync(TimeSpan most, TimeProvider time, CancellationToken ct)
    {
        var start = time.GetTimestamp();
        while (Pending > 0 && time.GetElapsedTime(start) < most)
        {
            await Task.Delay(TimeSpan.FromMilliseconds(10), ct);
        }
    }

    public void Witnessed(WitnessedMatch match)
    {
        Interlocked.Increment(ref _pending);
        if (!_ends.Writer.TryWrite(match))
        {
            Interlocked.Decrement(ref _pending);
            log.LogWarning("Match of room {Room} not recorded: too many matches waiting to be written", match.Room);
        }
    }

    public static string Hash(string secret) => Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var match in _ends.Reader.ReadAllAsync(stoppingToken))
            {
                await RecordAsync(match, stoppingToken);
                Interlocked.Decrement(ref _pending);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private async Task RecordAsync(WitnessedMatch match, CancellationToken ct)
    {
        try
        {
            await using var scope = scopes.CreateAsyncScope();
            var db = scope.ServiceProvider.GetRequiredService<QuelbrodDb>();
            var record = new RefereedMatch
            {
                Id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
                Room = Clip(match.Room, 128),
                HostName = Clip(match.HostName, StorageLimits.NameLength),
                GuestName = Clip(match.GuestName, StorageLimits.NameLength),
                WinnerSide = match.WinnerSide,
                Ending = match.Ending,
                WinnerTicketHash = Hash(match.WinnerSeatToken),
                EndedAt = match.EndedAt,
            };
            db.RefereedMatches.Add(record);
            await db.SaveChangesAsync(ct);
            log.LogInformation("Match {Match} in room {Room} recorded: side {Side} won by {Ending}", record.Id, Realtime.LogText.Escape(match.Room), match.WinnerSide, match.Ending);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            log.LogError(e, "Match of room {Room} could not be recorded", Realtime.LogText.Escape(match.Room));
        }
    }

    private static string Clip(string text, int length) => text.Length <= length ? text : text[..length];
}
