using Quelbrod.Server.Social;
using StackExchange.Redis;

namespace Quelbrod.Server.Realtime.ScaleOut;

/// <summary>
/// The sign-in counters of nodes that share a Redis, so a limit holds however the tries are spread over the nodes.
/// Each change is one script, so a burst at several nodes at once counts every try exactly once. While Redis is
/// out of reach the node counts on its own, and says so once.
/// </summary>
internal sealed class RedisSignInCounters(SharedRedis redis, TimeProvider time, ILogger<RedisSignInCounters> log) : ISignInCounters
{
    // The window starts with the first try and is never moved by the later ones.
    private static readonly LuaScript Add = LuaScript.Prepare("""
        local count = redis.call('INCR', @key)
        if count == 1 then redis.call('PEXPIRE', @key, @window) end
        local left = redis.call('PTTL', @key)
        if left < 0 then
            redis.call('PEXPIRE', @key, @window)
            left = tonumber(@window)
        end
        return { count, left }
        """);

    private static readonly LuaScript Subtract = LuaScript.Prepare("""
        local count = tonumber(redis.call('GET', @key) or '0')
        if count > 0 then redis.call('DECR', @key) end
        return 0
        """);

    private readonly InMemorySignInCounters _alone = new(time);
    private int _warned;

    public async ValueTask<(long Count, TimeSpan Left)> AddAsync(string key, TimeSpan window, CancellationToken ct)
    {
        if (await Try(db => db.ScriptEvaluateAsync(Add, new { key = redis.Key(key), window = (long)window.TotalMilliseconds })) is { } result)
        {
            var pair = (RedisResult[])result!;
            return ((long)pair[0], TimeSpan.FromMilliseconds((long)pair[1]));
        }
        return await _alone.AddAsync(key, window, ct);
    }

    public async ValueTask SubtractAsync(string key, CancellationToken ct)
    {
        if (await Try(db => db.ScriptEvaluateAsync(Subtract, new { key = redis.Key(key) })) is null)
        {
            await _alone.SubtractAsync(key, ct);
        }
    }

    public async ValueTask<long> ReadAsync(string key, CancellationToken ct)
    {
        if (await Try(async db => RedisResult.Create(await db.StringGetAsync(redis.Key(key)))) is { } result)
        {
            return result.IsNull ? 0 : (long)result;
        }
        return await _alone.ReadAsync(key, ct);
    }

    public async ValueTask ResetAsync(string key, CancellationToken ct)
    {
        if (await Try(async db => RedisResult.Create(await db.KeyDeleteAsync(redis.Key(key)))) is null)
        {
            await _alone.ResetAsync(key, ct);
        }
    }

    private async Task<RedisResult?> Try(Func<IDatabase, Task<RedisResult>> call)
    {
        if (redis.Database is not { } db)
        {
            return null;
        }
        try
        {
            var result = await call(db);
            Interlocked.Exchange(ref _warned, 0);
            return result;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            if (Interlocked.Exchange(ref _warned, 1) == 0)
            {
                log.LogWarning("Sign-in limits counted on this node alone while Redis is out of reach: {Reason}", e.Message);
            }
            return null;
        }
    }
}
