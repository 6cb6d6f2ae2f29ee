using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Realtime.ScaleOut;
using StackExchange.Redis;

namespace Quelbrod.Server.Push;

/// <summary>
/// Who has challenged whom lately, as the pushes said. The challenger's private room lets in the
/// challenger and the players they challenged, nobody else. Nodes sharing a Redis keep the book there,
/// since the push may go through one node and the room live on another.
/// </summary>
internal sealed class ChallengeBook(TimeProvider time, IOptions<PushOptions> options, SharedRedis redis, ILogger<ChallengeBook> log)
{
    private readonly ConcurrentDictionary<(string Challenger, string Challenged), DateTimeOffset> _until = new();

    private IDatabase? Shared => redis.Database;

    private RedisKey Key(string challenger, string challenged) => redis.Key($"challenge:{challenger}:{challenged}");

    public async Task RecordAsync(string challenger, string challenged)
    {
        var minutes = TimeSpan.FromMinutes(options.Value.ChallengeMinutes);
        if (Shared is { } db)
        {
            await db.StringSetAsync(Key(challenger, challenged), "1", minutes);
            return;
        }
        var now = time.GetUtcNow();
        _until[(challenger, challenged)] = now + minutes;
        // Old challenges go as new ones come, so the book stays as small as the challenges still open.
        if (_until.Count > 1024)
        {
            foreach (var (key, until) in _until)
            {
                if (until <= now)
                {
                    _until.TryRemove(key, out _);
                }
            }
        }
    }

    public async ValueTask<bool> HasChallengedAsync(string challenger, string challenged)
    {
        if (Shared is not { } db)
        {
            return _until.TryGetValue((challenger, challenged), out var until) && until > time.GetUtcNow();
        }
        try
        {
            return await db.KeyExistsAsync(Key(challenger, challenged));
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            // Unknown counts as not challenged: the room stays shut until Redis answers.
            log.LogWarning("Challenge of {Challenged} by {Challenger} not checked: {Message}", challenged, challenger, ex.Message);
            return false;
        }
    }
}
