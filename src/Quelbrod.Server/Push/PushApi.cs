/*
 * Wires push delivery into the server and answers a player's request to push to a friend. Send
 * runs its checks in a fixed order: body, vocabulary, sender's identity, receiver's existence,
 * friendship, then rate. Only then does it record a challenge, if the push is one, and hand the
 * push to the IPushDelivery chosen at startup. That delivery also serves PushHub, where running
 * games register, so a send finds the devices registered there.
 */
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.Extensions.Options;
using Quelbrod.Protocol.Backend;
using Quelbrod.Protocol.Push;
using Quelbrod.Server.Hosting;
using Quelbrod.Server.Infrastructure;
using Quelbrod.Server.Metrics;
using Quelbrod.Server.Realtime.ScaleOut;
using Quelbrod.Server.Social;
using Quelbrod.Server.Storage.Push;
using StackExchange.Redis;

namespace Quelbrod.Server.Push;

/// <summary>
/// Pushes between players: the backend's send, and the hub that running games listen on. A player
/// pushes only as themself, only to friends, and only a few times a minute.
/// </summary>
internal static class PushApi
{
    /// <summary>
    /// Bytes, so 4096; Send passes it to the JSON reader as the limit for the request body.
    /// </summary>
    private const long MaxBody = 4 * 1024;

    public static IServiceCollection AddPush(this IServiceCollection services)
    {
        services.AddSettings<PushOptions>(PushOptions.Section);
        services.AddSingleton<PushDelivery>();
        services.AddSingleton<SharedPushDelivery>();
        // Both deliveries are registered as themselves, but a singleton is built only when first
        // resolved, so only the one picked here is created through this interface. Send and
        // PushHub must share that one instance, since it holds the connected devices.
        services.AddSingleton<IPushDelivery>(sp => sp.GetRequiredService<IOptions<ScaleOutOptions>>().Value.Enabled
            ? sp.GetRequiredService<SharedPushDelivery>()
            : sp.GetRequiredService<PushDelivery>());
        services.AddSingleton<PushRateLimit>();
        services.AddSingleton<ChallengeBook>();
        return services;
    }

    public static IEndpointRouteBuilder MapPushApi(this IEndpointRouteBuilder app)
    {
        app.MapPost(BackendPaths.PushSend, Send).RequireAuthorization();
        // Only WebSockets are offered; a client limited to long polling or server-sent events
        // cannot connect.
        app.MapHub<PushHub>(PushHubPaths.Hub, o => o.Transports = HttpTransportType.WebSockets);
        return app;
    }

    private static async Task<IResult> Send(
        HttpContext context, SocialAccounts accounts, IPushDelivery delivery, PushRateLimit rate, ChallengeBook challenges, ServerMetrics metrics,
        ILogger<PushDelivery> log)
    {
        // A null body means error holds the response to return, hence the forgiving operator
        // below.
        var (body, error) = await ApiErrors.ReadJsonAsync<PostNVM>(context, MaxBody);
        if (body is null)
        {
            return error!;
        }
        if (!PushVocabulary.TryCheck(body.BuildId, body.UserId, body.Key, body.Value, body.Message, out var problem))
        {
            return ApiErrors.BadRequest(problem);
        }
        var sender = Permissions.UserId(context.User)!;
        // Value carries the sender's id to the receiver, so a player signed in as 12 who sends 34
        // gets a 403 and cannot pose as player 34.
        if (body.Value != sender)
        {
            return ApiErrors.Forbidden("value must be the signed-in user's id");
        }
        if (await accounts.FindAsync(body.UserId!, context.RequestAborted) is null)
        {
            return ApiErrors.NotFound("no player has that userId");
        }
        if (!await accounts.AreFriendsAsync(sender, body.UserId!, context.RequestAborted))
        {
            return ApiErrors.Forbidden("pushes go only to friends");
        }
        // Counted only once the push is one that would go out, so a refused one costs the sender nothing.
        if (!await rate.TryTakeAsync(sender))
        {
            return Results.Json(new ApiErrors.ErrorBody("too many pushes; wait a minute"), statusCode: StatusCodes.Status429TooManyRequests);
        }
        PushOutcome outcome;
        try
        {
            // The challenge first: a push that arrives opens a room that lets its receiver in.
            if (body.Key == PushVocabulary.Challenge)
            {
                // Inside the try because the challenge may be written to Redis too; if that write
                // throws, the push is not sent and the caller gets the 503.
                await challenges.RecordAsync(sender, body.UserId!);
            }
            outcome = await delivery.SendAsync(new PendingPush
            {
                BuildId = body.BuildId!,
                UserId = body.UserId!,
                SenderId = sender,
                Key = body.Key!,
                Value = body.Value!,
                Message = body.Message!,
            }, context.RequestAborted);
        }
        catch (Exception ex) when (ex is RedisException or TimeoutException)
        {
            metrics.RedisError();
            log.LogWarning("Push from {Sender} not sent: Redis did not answer ({Message})", sender, ex.Message);
            return Results.Json(new ApiErrors.ErrorBody("pushes are unavailable for a moment; try again"), statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        log.LogInformation("Push {Key} from {Sender} to {UserId}: {Delivered} device(s){Kept}",
            body.Key, sender, body.UserId, outcome.Delivered, outcome.Kept ? ", kept for later" : "");
        return Results.Json(new { delivered = outcome.Delivered, kept = outcome.Kept });
    }
}
