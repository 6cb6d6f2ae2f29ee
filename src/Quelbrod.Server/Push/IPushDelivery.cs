using Quelbrod.Protocol.Push;
using Quelbrod.Server.Storage.Push;

namespace Quelbrod.Server.Push;

/// <summary>A running game's push connection on this node.</summary>
internal sealed record PushDevice(string ConnectionId, PushOutbox Outbox);

internal sealed record PushOutcome(int Delivered, bool Kept);

/// <summary>
/// Where pushes go: to the devices registered under a user id for a build, or kept until one registers.
/// One node keeps its devices in memory and kept pushes in the database; nodes sharing a Redis keep both there.
/// </summary>
internal interface IPushDelivery
{
    Task<PushOutcome> SendAsync(PendingPush push, CancellationToken ct);

    /// <summary>Registers the device and queues, in order, what was kept for it; answers how many.</summary>
    Task<int> RegisterAsync(string buildId, string userId, PushDevice device, CancellationToken ct);

    Task RemoveAsync(string connectionId);

    static PushNotificationMessage ToMessage(PendingPush push) =>
        new(push.Message, new Dictionary<string, string> { [push.Key] = push.Value });
}
