/*
 * Ties each game connection to an outbox and to the delivery that feeds it. Connecting creates the
 * outbox and stores it in the connection's Items, Register hands it to IPushDelivery under a build
 * and user id, and disconnecting undoes both. Until Register succeeds, the connection receives no
 * pushes.
 */
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Quelbrod.Protocol.Push;

namespace Quelbrod.Server.Push;

/// <summary>
/// A running game's push connection. It signs in with its access token and registers its external user
/// id, which must be the token's own; from then on every push for that id and build reaches it.
/// </summary>
[Authorize]
internal sealed class PushHub(
    IPushDelivery delivery,
    IHubContext<PushHub, IPushClient> hubContext,
    IOptions<PushOptions> options,
    ILogger<PushHub> log) : Hub<IPushClient>
{
    private const string OutboxKey = "push-outbox";

    public override Task OnConnectedAsync()
    {
        var context = Context;
        // SignalR creates a hub object per call, so the outbox lives in Items and writes through
        // hubContext, which stays usable after this call ends. Abort is what the outbox calls on
        // overflow.
        context.Items[OutboxKey] = new PushOutbox(
            hubContext.Clients.Client(context.ConnectionId), options.Value.OutboxCapacity, context.ConnectionId, log, context.Abort);
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        // Removed before the outbox is completed, so that sends stop finding the device before its
        // queue closes.
        await delivery.RemoveAsync(Context.ConnectionId);
        (Context.Items[OutboxKey] as PushOutbox)?.Complete();
    }

    public async Task<PushRegistration> Register(string buildId, string externalUserId)
    {
        if (!PushVocabulary.IsBuildId(buildId))
        {
            throw new HubException("buildId must be 1 to 128 letters, digits, '.', '_' or '-'");
        }
        if (!UserIds.IsValid(externalUserId))
        {
            throw new HubException("the external user id must be a user id (decimal digits)");
        }
        // Compared with the id from the connection's sign-in; without this, any player could
        // listen to another's pushes.
        if (externalUserId != Context.UserIdentifier)
        {
            log.LogWarning("{ConnectionId} signed in as {UserId} tried to register {Other}", Context.ConnectionId, Context.UserIdentifier, externalUserId);
            throw new HubException("a device may register only the signed-in user's id");
        }
        var outbox = (PushOutbox)Context.Items[OutboxKey]!;
        var pending = await delivery.RegisterAsync(buildId, externalUserId, new PushDevice(Context.ConnectionId, outbox), Context.ConnectionAborted);
        return new PushRegistration(buildId, externalUserId, pending);
    }
}
