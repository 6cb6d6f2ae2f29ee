using System.Collections.Concurrent;
using Quelbrod.Protocol.Push;
using Quelbrod.Server.Profiles;

namespace Quelbrod.Server.Social;

/// <summary>
/// The Graph paths the game reads: the signed-in user ("me"), pictures by id, and the friends who also
/// play. Errors come as {"error": {"message", "type", "code"}}, the way Graph clients expect them.
/// </summary>
internal static class GraphApi
{
    public const string Prefix = "/graph";

    private const int MaxCachedPictures = 4096;

    private static readonly ConcurrentDictionary<(string Id, int Size), byte[]> Pictures = new();

    public static IEndpointRouteBuilder MapGraphApi(this IEndpointRouteBuilder app)
    {
        var graph = app.MapGroup(Prefix);
        graph.MapGet("/me", Me).RequireAuthorization();
        graph.MapGet("/me/picture", MyPicture).RequireAuthorization();
        graph.MapGet("/me/friends", MyFriends).RequireAuthorization();
        // Pictures are public, as the game shows friends' and opponents' pictures before anything else.
        graph.MapGet("/{id}/picture", Picture);
        return app;
    }

    private static readonly string[] Fields = ["id", "name", "email"];

    private static async Task<IResult> Me(HttpContext context, SocialAccounts accounts, string? fields)
    {
        var asked = string.IsNullOrEmpty(fields) ? ["id", "name"] : fields.Split(',', StringSplitOptions.TrimEntries);
        if (asked.FirstOrDefault(f => !Fields.Contains(f)) is { } unknown)
        {
            return Error(StatusCodes.Status400BadRequest, $"unknown field '{(unknown.Length > 32 ? unknown[..32] : unknown)}'", 100);
        }
        var account = await accounts.FindAsync(Permissions.UserId(context.User)!, context.RequestAborted);
        if (account is null)
        {
            return Error(StatusCodes.Status401Unauthorized, "the account of this token is gone", 190);
        }
        var answer = new Dictionary<string, string> { ["id"] = account.Id };
        if (asked.Contains("name"))
        {
            answer["name"] = account.Name;
        }
        // As with any Graph client: without the permission, or without an address, the field is left out.
        if (asked.Contains("email") && Permissions.Has(context.User, Permissions.Email) && account.Email.Length > 0)
        {
            answer["email"] = account.Email;
        }
        return Results.Json(answer);
    }

    private static IResult MyPicture(HttpContext context, string? type, int? width, int? height) =>
        PictureOf(Permissions.UserId(context.User)!, type, width, height);

    private static async Task<IResult> Picture(string id, string? type, int? width, int? height, SocialAccounts accounts, HttpContext context)
    {
        if (!UserIds.IsValid(id))
        {
            return Error(StatusCodes.Status400BadRequest, "an id is decimal digits", 100);
        }
        if (await accounts.FindAsync(id, context.RequestAborted) is null)
        {
            return Error(StatusCodes.Status404NotFound, "no account has that id", 803);
        }
        return PictureOf(id, type, width, height);
    }

    private static async Task<IResult> MyFriends(HttpContext context, FriendLists lists)
    {
        if (!Permissions.Has(context.User, Permissions.UserFriends))
        {
            return Error(StatusCodes.Status403Forbidden, "the user_friends permission was not granted", 200);
        }
        var friends = await lists.AppUsersAsync(Permissions.UserId(context.User)!, context.RequestServices, context.RequestAborted);
        return Results.Json(new
        {
            data = friends.Select(f => new { name = f.Name, id = f.Id }),
            summary = new { total_count = friends.Length },
        });
    }

    // The stand-in network has no uploads: each account wears a portrait painted from its id.
    private static IResult PictureOf(string id, string? type, int? width, int? height)
    {
        var size = width ?? height ?? type switch
        {
            "small" => 50,
            "normal" => 100,
            "large" => 200,
            _ => 50,
        };
        size = Math.Clamp(size, 16, 512);
        if (!Pictures.TryGetValue((id, size), out var png))
        {
            png = AvatarPainter.Paint(Seed(id), size);
            // A bounded cache: sizes and ids come from outside.
            if (Pictures.Count < MaxCachedPictures)
            {
                Pictures.TryAdd((id, size), png);
            }
        }
        return Results.File(png, "image/png");
    }

    private static int Seed(string id)
    {
        var seed = 17;
        foreach (var c in id)
        {
            seed = unchecked(seed * 31 + c);
        }
        return seed & 0x7fffffff;
    }

    private static IResult Error(int status, string message, int code) =>
        Results.Json(new { error = new { message, type = "OAuthException", code } }, statusCode: status);
}
