using Quelbrod.Server.Hosting;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using Quelbrod.Protocol.Backend;
using Quelbrod.Protocol.Push;
using Quelbrod.Server.Infrastructure;
using Quelbrod.Server.Social;
using Quelbrod.Server.Storage.Push;

namespace Quelbrod.Server.Push;

/// <summary>
/// Pushes between players: the backend's send, and the hub that running games listen on. A player
/// pushes only as themself, only to friends, and only a few times a minute.
/// </summary>
internal static class PushApi
{
    private const string SendPolicy = "push-send";
    private const long MaxBody = 4 * 1024;

    public static IServiceCollection AddPush(this IServiceCollection services)
    {
        services.AddSettings<PushOptions>(PushOptions.Section);
        services.AddSingleton<PushDelivery>();
        services.AddRateLimiter(limiter =>
        {
            limiter.AddPolicy(SendPolicy, context =>
            {
                var perMinute = context.RequestServices.GetRequiredService<IOptions<PushOptions>>().Value.SendsPerMinute;
                return RateLimitPartition.GetSlidingWindowLimiter(Permissions.UserId(context.User) ?? "", _ => new SlidingWindowRateLimiterOptions
                {
                    PermitLimit = perMinute,
                    Window = TimeSpan.FromMinutes(1),
                    SegmentsPerWindow = 6,
                    QueueLimit = 0,
                });
            });
            limiter.OnRejected = async (rejected, ct) =>
            {
                rejected.HttpContext.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                await rejected.HttpContext.Response.WriteAsJsonAsync(new ApiErrors.ErrorBody("too many pushes; wait a minute"), ct);
            };
        });
        return services;
    }

    public static IEndpointRouteBuilder MapPushApi(this IEndpointRouteBuilder app)
    {
        app.MapPost(BackendPaths.PushSend, Send).RequireAuthorization().RequireRateLimiting(SendPolicy);
        app.MapHub<PushHub>(PushHubPaths.Hub, o => o.Transports = HttpTransportType.WebSockets);
        return app;
    }

    private static async Task<IResult> Send(HttpContext context, SocialAccounts accounts, PushDelivery delivery, ILogger<PushDelivery> log)
    {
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
        var outcome = await delivery.SendAsync(new PendingPush
        {
            BuildId = body.BuildId!,
            UserId = body.UserId!,
            SenderId = sender,
            Key = body.Key!,
            Value = body.Value!,
            Message = body.Message!,
        }, context.RequestAborted);
        log.LogInformation("Push {Key} from {Sender} to {UserId}: {Delivered} device(s){Kept}",
            body.Key, sender, body.UserId, outcome.Delivered, outcome.Kept ? ", kept for later" : "");
        return Results.Json(new { delivered = outcome.Delivered, kept = outcome.Kept });
    }
}
