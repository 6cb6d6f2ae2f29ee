/*
 * Delivers pushes when several nodes share a Redis. SendAsync runs a script that returns the live
 * registrations or keeps the push; it then posts to this node's own outboxes directly and
 * publishes to the channel of each other node involved. RegisterAsync subscribes to this node's
 * channel, notes the device in _local, then runs a script that adds it to the shared set and takes
 * what was kept. Messages arriving on the channel are matched to outboxes through _local.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Realtime.ScaleOut;
using Quelbrod.Server.Storage.Push;
using StackExchange.Redis;

namespace Quelbrod.Server.Push;

/// <summary>
/// Pushes across nodes that share a Redis: who is registered where, and what is kept for whom, live there.
/// A push sent through any node reaches a device on any node, through that node's channel. Sending and
/// registering are each one script, so a push is never kept for a device that had just registered, nor
/// delivered twice; a device of a node that stopped saying it is alive no longer counts.
/// </summary>
internal sealed class SharedPushDelivery(NodeBus bus, IOptions<PushOptions> options, TimeProvider time, ILogger<SharedPushDelivery> log)
    : IPushDelivery
{
    // Devices of nodes still alive get the push; with none, it is kept.
    private const string SendScript = """
        local live = {}
        for _, member in ipairs(redis.call('SMEMBERS', KEYS[1])) do
            local node = string.sub(member, 1, string.find(member, '\n', 1, true) - 1)
            if redis.call('EXISTS', ARGV[1] .. node) == 1 then
                live[#live + 1] = member
            else
                redis.call('SREM', KEYS[1], member)
            end
        end
        if #live > 0 then return live end
        redis.call('RPUSH', KEYS[2], ARGV[2])
        redis.call('PEXPIRE', KEYS[2], ARGV[3])
        return live
        """;

    /// <summary>
    /// Adding the device and emptying the kept list happen in one step, so a send running before it
    /// leaves its push in the list and one running after it finds the device. SendScript appends
    /// with RPUSH, so reading from 0 to -1 gives the oldest first.
    /// </summary>
    private const string RegisterScript = """
        redis.call('SADD', KEYS[1], ARGV[1])
        local kept = redis.call('LRANGE', KEYS[2], 0, -1)
        redis.call('DEL', KEYS[2])
        return kept
        """;

    /// <summary>
    /// Devices connected to this node, by connection id, with the exact member and key written to
    /// Redis so that RemoveAsync can take out the same entry.
    /// </summary>
    private readonly ConcurrentDictionary<string, (PushDevice Device, string Member, RedisKey Key)> _local = new();
    private readonly SemaphoreSlim _subscribing = new(1, 1);
    private bool _subscribed;

    /// <summary>
    /// Each push carries its own expiry because PEXPIRE covers the whole list and is renewed by
    /// every push added. With 10 minutes' keeping, pushes at 12:00 and 12:08 leave the list alive
    /// until 12:18, yet the first must not be delivered at 12:12.
    /// </summary>
    private sealed record Kept(string Message, string Key, string Value, long ExpiresAtMs);

    private sealed record Forwarded(string ConnectionId, string Message, string Key, string Value);

    private RedisKey DevicesKey(string buildId, string userId) => bus.Key($"push:devices:{buildId}:{userId}");

    private RedisKey KeptKey(string buildId, string userId) => bus.Key($"push:kept:{buildId}:{userId}");

    private RedisChannel NodeChannel(string node) => RedisChannel.Literal(bus.Key("push:node:" + node));

    /// <summary>
    /// The newline separates the two ids; SendScript and SendAsync both split at the first one, so
    /// a node id must not contain it.
    /// </summary>
    private string Member(string connectionId) => bus.NodeId + "\n" + connectionId;

    public async Task<PushOutcome> SendAsync(PendingPush push, CancellationToken ct)
    {
        var keep = TimeSpan.FromMinutes(options.Value.KeepMinutes);
        var kept = JsonSerializer.Serialize(new Kept(push.Message, push.Key, push.Value, (time.GetUtcNow() + keep).ToUnixTimeMilliseconds()));
        // The order of keys and arguments must match KEYS and ARGV in the script: the liveness
        // prefix, the serialized push, then the list's lifetime in milliseconds.
        var devices = (RedisResult[])(await bus.Db.ScriptEvaluateAsync(SendScript,
            [DevicesKey(push.BuildId, push.UserId), KeptKey(push.BuildId, push.UserId)],
            [bus.Key("alive:"), kept, (long)keep.TotalMilliseconds]))!;
        // No live device means the script has already put the push in the kept list.
        if (devices.Length == 0)
        {
            return new PushOutcome(0, true);
        }
        var delivered = 0;
        var message = IPushDelivery.ToMessage(push);
        foreach (var member in devices.Select(d => (string)d!))
        {
            // A member "n1\nabc" splits into node "n1" and connection "abc".
            var split = member.IndexOf('\n');
            var (node, connectionId) = (member[..split], member[(split + 1)..]);
            if (node != bus.NodeId)
            {
                await bus.Db.Multiplexer.GetSubscriber().PublishAsync(NodeChannel(node),
                    JsonSerializer.Serialize(new Forwarded(connectionId, push.Message, push.Key, push.Value)));
                // Counted once published; whether the other node's outbox takes it is not reported
                // back.
                delivered++;
            }
            else if (_local.TryGetValue(connectionId, out var here) && here.Device.Outbox.Post(message))
            {
                delivered++;
            }
        }
        return new PushOutcome(delivered, false);
    }

    public async Task<int> RegisterAsync(string buildId, string userId, PushDevice device, CancellationToken ct)
    {
        // Must come before the script below: once the device is in the shared set, other nodes may
        // publish to this channel, and Redis does not hold messages for a subscriber that comes
        // later.
        await SubscribeOnceAsync();
        // Drops any earlier registration of this connection while _local still has its key;
        // overwriting the entry first would leave the old member in Redis.
        await RemoveAsync(device.ConnectionId);
        var key = DevicesKey(buildId, userId);
        var member = Member(device.ConnectionId);
        // Set before the script runs, since a send may find the device the moment it is added and
        // then looks it up here.
        _local[device.ConnectionId] = (device, member, key);
        var kept = (RedisResult[])(await bus.Db.ScriptEvaluateAsync(RegisterScript, [key, KeptKey(buildId, userId)], [member]))!;
        var now = time.GetUtcNow().ToUnixTimeMilliseconds();
        var count = 0;
        // The script has already deleted the whole list, so expired pushes are dropped here for
        // good and left out of the count.
        foreach (var push in kept.Select(k => JsonSerializer.Deserialize<Kept>((string)k!)!).Where(k => k.ExpiresAtMs > now))
        {
            device.Outbox.Post(new(push.Message, new Dictionary<string, string> { [push.Key] = push.Value }));
            count++;
        }
        if (count > 0)
        {
            log.LogInformation("Delivered {Count} kept push(es) to {UserId} on {ConnectionId}", count, userId, device.ConnectionId);
        }
        return count;
    }

    public async Task RemoveAsync(string connectionId)
    {
        // Taken out locally first, so pushes stop reaching the outbox even if Redis fails; a
        // connection that never registered costs no Redis call.
        if (_local.TryRemove(connectionId, out var registered))
        {
            try
            {
                await bus.Db.SetRemoveAsync(registered.Key, registered.Member);
            }
            catch (Exception ex) when (ex is RedisException or TimeoutException)
            {
                // Its node's liveness still takes it out of the sends.
                log.LogWarning("Push registration of {ConnectionId} not removed from Redis: {Message}", connectionId, ex.Message);
            }
        }
    }

    // This node's channel, listened on from the first device it registers; one handler, so pushes keep their order.
    private async Task SubscribeOnceAsync()
    {
        if (_subscribed)
        {
            return;
        }
        await _subscribing.WaitAsync();
        try
        {
            // Checked again under the semaphore: two first registrations can both pass the check
            // above, and a second subscription would deliver each forwarded push twice.
            if (_subscribed)
            {
                return;
            }
            var inbox = await bus.Db.Multiplexer.GetSubscriber().SubscribeAsync(NodeChannel(bus.NodeId));
            inbox.OnMessage(message =>
            {
                try
                {
                    var push = JsonSerializer.Deserialize<Forwarded>((string)message.Message!)!;
                    // The device may have disconnected since the sender read the shared set; its
                    // push is then dropped.
                    if (_local.TryGetValue(push.ConnectionId, out var here))
                    {
                        here.Device.Outbox.Post(new(push.Message, new Dictionary<string, string> { [push.Key] = push.Value }));
                    }
                }
                catch (JsonException ex)
                {
                    log.LogWarning("A push from another node could not be read: {Message}", ex.Message);
                }
            });
            // Set only once the handler is attached; if subscribing throws, it stays false and the
            // next registration tries again.
            _subscribed = true;
        }
        finally
        {
            _subscribing.Release();
        }
    }
}
