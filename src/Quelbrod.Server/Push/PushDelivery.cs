/*
 * Delivers pushes within a single node, holding connected devices in memory and undeliverable
 * pushes in the database. SendAsync posts to the outboxes of the devices under the build and user,
 * or stores the push when there are none. RegisterAsync adds a device and then drains what was
 * stored for it. Both, and RemoveAsync, hold the same semaphore throughout, which keeps the two
 * dictionaries in step with each other and with the stored pushes.
 */
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Quelbrod.Protocol.Push;
using Quelbrod.Server.Storage;
using Quelbrod.Server.Storage.Push;

namespace Quelbrod.Server.Push;

/// <summary>
/// Hands pushes to the devices registered under a user id for a build, or keeps them in the database
/// until one of those devices connects. Sending and registering take turns, so a push is never kept
/// for a device that had just registered, nor delivered twice.
/// </summary>
internal sealed class PushDelivery(IServiceScopeFactory scopes, IOptions<PushOptions> options, TimeProvider time, ILogger<PushDelivery> log)
    : IPushDelivery
{
    /// <summary>
    /// A semaphore rather than a lock statement, because the turn is held across awaited database
    /// calls. It is not reentrant: code holding the turn must not call a method that waits for it.
    /// </summary>
    private readonly SemaphoreSlim _turn = new(1, 1);
    private readonly Dictionary<(string BuildId, string UserId), List<PushDevice>> _devices = [];
    /// <summary>
    /// The way back from a connection to its entry in _devices, so a disconnect, which brings only
    /// the connection id, finds the right list.
    /// </summary>
    private readonly Dictionary<string, (string BuildId, string UserId)> _registeredAs = [];

    public async Task<PushOutcome> SendAsync(PendingPush push, CancellationToken ct)
    {
        await _turn.WaitAsync(ct);
        try
        {
            if (_devices.TryGetValue((push.BuildId, push.UserId), out var devices) && devices.Count > 0)
            {
                var message = ToMessage(push);
                // Count is what does the posting: it runs Post for each device, and one whose
                // outbox refuses the message is left out of the number.
                var delivered = devices.Count(d => d.Outbox.Post(message));
                return new PushOutcome(delivered, false);
            }
            var now = time.GetUtcNow().UtcDateTime;
            // Both times are set here, whatever the caller put in them: with KeepMinutes at 10, a
            // push stored at 12:00 expires at 12:10.
            push.SentAt = now;
            push.ExpiresAt = now.AddMinutes(options.Value.KeepMinutes);
            await using var scope = scopes.CreateAsyncScope();
            var db = scope.ServiceProvider.GetRequiredService<QuelbrodDb>();
            // Clears expired pushes of all users, so those for players who never return do not
            // pile up. It runs at once, not with SaveChangesAsync.
            await db.PendingPushes.Where(p => p.ExpiresAt <= now).ExecuteDeleteAsync(ct);
            db.PendingPushes.Add(push);
            await db.SaveChangesAsync(ct);
            return new PushOutcome(0, true);
        }
        finally
        {
            _turn.Release();
        }
    }

    /// <summary>Registers the device and queues, in order, what was kept for it; answers how many.</summary>
    public async Task<int> RegisterAsync(string buildId, string userId, PushDevice device, CancellationToken ct)
    {
        await _turn.WaitAsync(ct);
        try
        {
            // A connection holds one registration at a time; registering again moves it, where
            // otherwise it would be listed twice and get each push twice.
            RemoveLocked(device.ConnectionId);
            var key = (buildId, userId);
            if (!_devices.TryGetValue(key, out var devices))
            {
                _devices[key] = devices = [];
            }
            devices.Add(device);
            _registeredAs[device.ConnectionId] = key;

            var now = time.GetUtcNow().UtcDateTime;
            await using var scope = scopes.CreateAsyncScope();
            var db = scope.ServiceProvider.GetRequiredService<QuelbrodDb>();
            // Ordered by Id so that kept pushes are queued in the order they were stored; one
            // expiring exactly now is already left out.
            var kept = await db.PendingPushes
                .Where(p => p.BuildId == buildId && p.UserId == userId && p.ExpiresAt > now)
                .OrderBy(p => p.Id)
                .ToListAsync(ct);
            foreach (var push in kept)
            {
                device.Outbox.Post(ToMessage(push));
            }
            // Without the expiry condition, so the expired ones skipped above go too. The turn is
            // still held, so no push can be stored between the read and this delete.
            await db.PendingPushes.Where(p => p.BuildId == buildId && p.UserId == userId).ExecuteDeleteAsync(ct);
            if (kept.Count > 0)
            {
                log.LogInformation("Delivered {Count} kept push(es) to {UserId} on {ConnectionId}", kept.Count, userId, device.ConnectionId);
            }
            return kept.Count;
        }
        finally
        {
            _turn.Release();
        }
    }

    public async Task RemoveAsync(string connectionId)
    {
        // Takes no cancellation token, so a closing connection cannot cancel its own removal.
        await _turn.WaitAsync();
        try
        {
            RemoveLocked(connectionId);
        }
        finally
        {
            _turn.Release();
        }
    }

    /// <summary>
    /// The caller must hold _turn. An unknown connection id changes nothing, and a list left empty
    /// is dropped so _devices holds no keys without devices.
    /// </summary>
    private void RemoveLocked(string connectionId)
    {
        if (_registeredAs.Remove(connectionId, out var key) && _devices.TryGetValue(key, out var devices) &&
            devices.RemoveAll(d => d.ConnectionId == connectionId) > 0 && devices.Count == 0)
        {
            _devices.Remove(key);
        }
    }

    private static PushNotificationMessage ToMessage(PendingPush push) => IPushDelivery.ToMessage(push);
}
