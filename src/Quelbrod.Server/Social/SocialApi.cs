/*
 * Maps the routes under /social and turns each call into work on SocialAccounts, then turns the
 * outcome into a status and a JSON body. Handlers that take a body read it first and stop at the
 * reader's error. Sign-up and sign-in are open; the friends group requires authorization, and its
 * handlers take the caller's id from the signed-in principal, not from the request's data. Sending
 * and accepting a friend request differ only in the SocialAccounts method they pass to Friendly.
 * Nothing is kept here between calls.
 */
using Quelbrod.Server.Infrastructure;
using Quelbrod.Server.Storage.Social;
using static Quelbrod.Server.Social.SocialAccounts;

namespace Quelbrod.Server.Social;

/// <summary>
/// The social network's own API: sign up, sign in (an access token with the granted read permissions),
/// and friends by user name.
/// </summary>
internal static class SocialApi
{
    /// <summary>
    /// 4 * 1024 = 4096, the one limit handed to every body read in this class.
    /// </summary>
    private const long MaxBody = 4 * 1024;

    public static IEndpointRouteBuilder MapSocialApi(this IEndpointRouteBuilder app)
    {
        var social = app.MapGroup("/social");
        social.MapPost("/accounts", CreateAccount);
        social.MapPost("/token", SignIn);
        // The group's requirement covers the friend routes mapped on it. It names no policy, so
        // the default scheme set in SocialAuth.AddSocial, the bearer token, decides. The handlers'
        // use of UserId with "!" rests on this, so a friend route mapped outside the group would
        // lose that guarantee.
        var friends = social.MapGroup("/friends").RequireAuthorization();
        friends.MapGet("/", Friends);
        friends.MapGet("/requests", Requests);
        friends.MapPost("/requests", SendRequest);
        friends.MapPost("/accept", Accept);
        return app;
    }

    /// <summary>
    /// All parts are nullable because a JSON body may leave any of them out; the handlers check
    /// before use.
    /// </summary>
    public sealed record NewAccount(string? UserName, string? Password, string? Name, string? Email);

    public sealed record SignInBody(string? UserName, string? Password, List<string>? Permissions);

    public sealed record UserNameBody(string? UserName);

    private static async Task<IResult> CreateAccount(HttpContext context, SocialAccounts accounts)
    {
        var (body, error) = await ApiErrors.ReadJsonAsync<NewAccount>(context, MaxBody);
        if (body is null)
        {
            return error!;
        }
        // CheckNewAccount gives null when nothing is wrong, so the pattern matches only on a
        // problem. The "!" on the user name and password below relies on that check having passed.
        if (CheckNewAccount(body.UserName, body.Password, body.Name, body.Email) is { } problem)
        {
            return ApiErrors.BadRequest(problem);
        }
        var (account, busy) = await accounts.CreateAsync(body.UserName!, body.Password!, body.Name, body.Email, context.RequestAborted);
        // Three results: an account gives 201, no account with busy set gives the busy refusal,
        // and no account without it means the name is taken.
        return account is not null
            ? Results.Json(new { id = account.Id, userName = account.UserName, name = account.Name }, statusCode: StatusCodes.Status201Created)
            : busy ? ApiErrors.Refused(context, SignInOutcome.Busy) : ApiErrors.Conflict("that user name is taken");
    }

    private static async Task<IResult> SignIn(HttpContext context, SocialAccounts accounts, TokenIssuer tokens, ILogger<SocialAccounts> log)
    {
        var (body, error) = await ApiErrors.ReadJsonAsync<SignInBody>(context, MaxBody);
        if (body is null)
        {
            return error!;
        }
        // A missing list asks for the public profile only. An empty list passes the next check and
        // ends with the same grant.
        var asked = body.Permissions ?? [Permissions.PublicProfile];
        // FirstOrDefault gives null when every name is known. This runs before SignInAsync, so a
        // misspelled permission is refused without a password being tried.
        if (asked.FirstOrDefault(p => !Permissions.All.Contains(p)) is { } unknown)
        {
            return ApiErrors.BadRequest($"unknown permission '{Clip(unknown)}'; ask for {string.Join(", ", Permissions.All)}");
        }
        var outcome = await accounts.SignInAsync(body.UserName, body.Password, context.Connection.RemoteIpAddress, context.RequestAborted);
        // These two must be caught before the account is looked at, since any outcome without an
        // account is answered below as a wrong name or password.
        if (outcome.Result is SignInStatus.Limited or SignInStatus.Busy)
        {
            return ApiErrors.Refused(context, outcome);
        }
        if (outcome.Account is not { } account)
        {
            // Never the password, and the name only as far as it is a possible one.
            log.LogInformation("Refused a sign-in for {UserName}", IsUserName(body.UserName) ? body.UserName : "(not a user name)");
            return ApiErrors.Unauthorized("wrong user name or password");
        }
        await accounts.MarkUsesAppAsync(account, context.RequestAborted);
        // The public profile comes with every sign-in.
        var granted = Permissions.All.Where(p => p == Permissions.PublicProfile || asked.Contains(p)).ToList();
        // The grant filters Permissions.All, so it keeps that list's order and a permission asked
        // for twice appears once. The stamp is made from the password hash, which is how a later
        // password change makes this token stale.
        var (token, lifetime) = tokens.Issue(account.Id, AccountStamps.Of(account.PasswordHash), granted);
        return Results.Json(new
        {
            access_token = token,
            token_type = "Bearer",
            expires_in = (int)lifetime.TotalSeconds,
            user_id = account.Id,
            permissions = granted,
        });
    }

    private static async Task<IResult> Friends(HttpContext context, SocialAccounts accounts)
    {
        var me = Permissions.UserId(context.User)!;
        var friends = await accounts.FriendsAsync(me, appUsersOnly: false, context.RequestAborted);
        return Results.Json(new { data = friends.Select(Row) });
    }

    private static async Task<IResult> Requests(HttpContext context, SocialAccounts accounts)
    {
        var (incoming, outgoing) = await accounts.RequestsAsync(Permissions.UserId(context.User)!, context.RequestAborted);
        return Results.Json(new { incoming = incoming.Select(Row), outgoing = outgoing.Select(Row) });
    }

    private static Task<IResult> SendRequest(HttpContext context, SocialAccounts accounts) =>
        Friendly(context, (me, userName, ct) => accounts.RequestAsync(me, userName, ct));

    private static Task<IResult> Accept(HttpContext context, SocialAccounts accounts) =>
        Friendly(context, (me, userName, ct) => accounts.AcceptAsync(me, userName, ct));

    /// <summary>
    /// Shared body of SendRequest and Accept. The delegate receives the caller's id, the other
    /// person's user name and the request's cancellation token, in that order; the first two are
    /// both strings, so swapping them would still compile.
    /// </summary>
    private static async Task<IResult> Friendly(HttpContext context, Func<string, string, CancellationToken, Task<FriendOutcome>> act)
    {
        var (body, error) = await ApiErrors.ReadJsonAsync<UserNameBody>(context, MaxBody);
        if (body is null)
        {
            return error!;
        }
        if (string.IsNullOrEmpty(body.UserName))
        {
            return ApiErrors.BadRequest("userName is missing");
        }
        var outcome = await act(Permissions.UserId(context.User)!, body.UserName, context.RequestAborted);
        // Repeating a call is not an error: asking again while a request is pending answers
        // "requested" just as the first time did. An outcome not named here falls to the last arm
        // and becomes a 404, so a new FriendOutcome value needs an arm of its own.
        return outcome switch
        {
            FriendOutcome.Requested => Results.Json(new { status = "requested" }),
            FriendOutcome.Accepted => Results.Json(new { status = "friends" }),
            FriendOutcome.AlreadyFriends => Results.Json(new { status = "friends" }),
            FriendOutcome.AlreadyRequested => Results.Json(new { status = "requested" }),
            FriendOutcome.NoSuchUser => ApiErrors.NotFound("no account has that user name"),
            FriendOutcome.Self => ApiErrors.BadRequest("you cannot befriend yourself"),
            _ => ApiErrors.NotFound("that account has asked you nothing"),
        };
    }

    /// <summary>
    /// Picks the fields one by one so that the rest of the account, such as PasswordHash, stays out
    /// of the JSON.
    /// </summary>
    private static object Row(SocialAccount a) => new { id = a.Id, name = a.Name, userName = a.UserName };

    /// <summary>
    /// Keeps an echoed value short: 32 characters pass whole, 33 become the first 32 plus "...".
    /// </summary>
    private static string Clip(string text) => text.Length <= 32 ? text : text[..32] + "...";
}
