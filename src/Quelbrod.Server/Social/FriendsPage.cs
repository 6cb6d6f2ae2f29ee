/*
 * Serves the browser side of the social accounts: GET renders the page, and the POST handlers call
 * SocialAccounts for the actual work. Most handlers answer with a redirect that carries a short
 * code in the query, which Show turns into fixed text on the next GET. Refused password changes
 * and deletions instead render the page in place, so the answer can carry an error status. Who is
 * signed in comes from the page scheme's cookie, and SignedIn looks the account up again on each
 * call instead of keeping state between requests.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Mvc;
using static Quelbrod.Server.Social.SocialAccounts;

namespace Quelbrod.Server.Social;

/// <summary>
/// A small page where a person signs up or in with a browser, asks others to be friends by user name and
/// accepts what others asked. Every form carries an anti-forgery token; the sign-in is a cookie.
/// </summary>
internal static class FriendsPage
{
    public const string Path = "/social/page";

    public static IEndpointRouteBuilder MapFriendsPage(this IEndpointRouteBuilder app)
    {
        // Binding a handler's form with [FromForm] marks its endpoint for anti-forgery validation,
        // which the framework's anti-forgery middleware carries out; a POST handler added without
        // such a parameter would not be marked.
        var page = app.MapGroup(Path);
        page.MapGet("/", Show);
        page.MapPost("/signin", SignIn);
        page.MapPost("/signup", SignUp);
        page.MapPost("/signout", SignOut);
        page.MapPost("/request", SendRequest);
        page.MapPost("/accept", Accept);
        page.MapPost("/password", ChangePassword);
        page.MapPost("/delete", DeleteAccount);
        return app;
    }

    /// <summary>The fields of every form on the page; each form sends those it has.</summary>
    public sealed class PageForm
    {
        /// <summary>
        /// The person's own name when signing in or up, but the other person's name in the request
        /// and accept forms.
        /// </summary>
        public string? UserName { get; set; }
        /// <summary>
        /// The current password when changing the password or deleting the account; the chosen one
        /// at sign-up.
        /// </summary>
        public string? Password { get; set; }
        public string? Name { get; set; }
        public string? Email { get; set; }
        public string? NewPassword { get; set; }
        public string? Confirm { get; set; }
    }

    // Notes are chosen by code, never echoed from the address, so nobody can put words on the page.
    private static readonly Dictionary<string, string> Notes = new()
    {
        ["signed-up"] = "Your account is ready.",
        ["bad-sign-in"] = "Wrong user name or password.",
        ["locked-out"] = "Too many failed sign-ins from here; wait a few minutes.",
        ["busy"] = "The server is busy; try again in a moment.",
        ["taken"] = "That user name is taken.",
        ["requested"] = "Friend request sent.",
        ["friends"] = "You are friends now.",
        ["already"] = "You are already friends.",
        ["waiting"] = "You have already asked; they have not accepted yet.",
        ["no-user"] = "No account has that user name.",
        ["self"] = "You cannot befriend yourself.",
        ["no-request"] = "That account has not asked you.",
        ["password-changed"] = "Your password is changed.",
        ["deleted"] = "Your account and everything kept for it are deleted.",
    };

    /// <summary>
    /// A known note wins; an unknown or missing one falls through to the problem code, and if that
    /// is unknown too no note is shown. So ?note=xyz&amp;problem=email shows the e-mail text.
    /// </summary>
    private static Task<IResult> Show(HttpContext context, SocialAccounts accounts, IAntiforgery antiforgery, string? note, string? problem) =>
        PageAsync(context, accounts, antiforgery,
            note is not null && Notes.TryGetValue(note, out var text) ? text : problem is not null && ProblemTexts.TryGetValue(problem, out var problemText) ? problemText : null,
            StatusCodes.Status200OK);

    /// <summary>The page as the person now sees it, with a note on top, answered with <paramref name="status"/>.</summary>
    private static async Task<IResult> PageAsync(HttpContext context, SocialAccounts accounts, IAntiforgery antiforgery, string? noteText, int status)
    {
        var me = await SignedIn(context, accounts);
        // This may set the anti-forgery cookie, so it has to run before any of the response is
        // written.
        var token = antiforgery.GetAndStoreTokens(context);
        var html = new FriendsPageHtml(token.FormFieldName, token.RequestToken ?? "");
        html.Note(noteText);
        if (me is null)
        {
            html.SignInForms();
        }
        else
        {
            var friends = await accounts.FriendsAsync(me.Id, appUsersOnly: false, context.RequestAborted);
            var (incoming, outgoing) = await accounts.RequestsAsync(me.Id, context.RequestAborted);
            html.Account(me, friends, incoming, outgoing);
        }
        return Results.Content(html.Finish(), "text/html; charset=utf-8", statusCode: status);
    }

    /// <summary>
    /// Keys are the codes SignUp puts in the query; a code without an entry here shows nothing.
    /// </summary>
    private static readonly Dictionary<string, string> ProblemTexts = new()
    {
        ["user-name"] = "A user name is 3 to 32 letters, digits, '.', '_' or '-'.",
        ["password"] = $"A password is {MinPasswordLength} to {MaxPasswordLength} characters.",
        ["name"] = "A name is at most 64 characters.",
        ["email"] = "That is not an e-mail address.",
    };

    private static async Task<IResult> SignIn([FromForm] PageForm form, HttpContext context, SocialAccounts accounts)
    {
        var outcome = await accounts.SignInAsync(form.UserName, form.Password, context.Connection.RemoteIpAddress, context.RequestAborted);
        if (outcome.Account is not { } account)
        {
            // Any status besides Limited and Busy gets the same answer, so the page does not tell
            // an unknown user name from a wrong password.
            return Back(outcome.Result switch
            {
                SignInStatus.Limited => "locked-out",
                SignInStatus.Busy => "busy",
                _ => "bad-sign-in",
            });
        }
        await SignInCookie(context, account);
        return Back(null);
    }

    private static async Task<IResult> SignUp([FromForm] PageForm form, HttpContext context, SocialAccounts accounts)
    {
        // Browsers send an untouched text field as an empty string; blank optional fields become
        // null, so they count as not given.
        var name = string.IsNullOrWhiteSpace(form.Name) ? null : form.Name;
        var email = string.IsNullOrWhiteSpace(form.Email) ? null : form.Email;
        if (CheckNewAccount(form.UserName, form.Password, name, email) is { } problem)
        {
            // The code is picked by how the message from CheckNewAccount begins, case-sensitively,
            // and anything unrecognised counts as "email". Rewording the start of those messages
            // changes which text the person sees.
            var code = problem.StartsWith("userName", StringComparison.Ordinal) ? "user-name"
                : problem.StartsWith("password", StringComparison.Ordinal) ? "password"
                : problem.StartsWith("name", StringComparison.Ordinal) ? "name" : "email";
            return Results.Redirect($"{Path}/?problem={code}");
        }
        var (account, busy) = await accounts.CreateAsync(form.UserName!, form.Password!, name, email, context.RequestAborted);
        if (account is null)
        {
            // A null account has two causes, and only the busy flag tells them apart.
            return Back(busy ? "busy" : "taken");
        }
        await SignInCookie(context, account);
        return Back("signed-up");
    }

    // The form is read only so that its anti-forgery token is checked.
    private static async Task<IResult> SignOut([FromForm] PageForm form, HttpContext context)
    {
        // Only this browser's cookie goes; the account's stamp stays the same, so its other
        // sessions are untouched.
        await context.SignOutAsync(SocialAuth.PageScheme);
        return Back(null);
    }

    private static Task<IResult> SendRequest([FromForm] PageForm form, HttpContext context, SocialAccounts accounts) =>
        Friendly(context, accounts, form, (me, name, ct) => accounts.RequestAsync(me, name, ct));

    private static Task<IResult> Accept([FromForm] PageForm form, HttpContext context, SocialAccounts accounts) =>
        Friendly(context, accounts, form, (me, name, ct) => accounts.AcceptAsync(me, name, ct));

    /// <summary>
    /// The shared path of asking and accepting: both act on a typed user name and answer with a
    /// FriendOutcome, so one mapping to note codes serves both.
    /// </summary>
    private static async Task<IResult> Friendly(
        HttpContext context, SocialAccounts accounts, PageForm form, Func<string, string, CancellationToken, Task<FriendOutcome>> act)
    {
        if (await SignedIn(context, accounts) is not { } me)
        {
            return Back(null);
        }
        // A missing name becomes an empty string, so the action never gets null.
        var outcome = await act(me.Id, form.UserName?.Trim() ?? "", context.RequestAborted);
        return Back(outcome switch
        {
            FriendOutcome.Requested => "requested",
            FriendOutcome.Accepted => "friends",
            FriendOutcome.AlreadyFriends => "already",
            FriendOutcome.AlreadyRequested => "waiting",
            FriendOutcome.NoSuchUser => "no-user",
            FriendOutcome.Self => "self",
            _ => "no-request",
        });
    }

    private static async Task<IResult> ChangePassword([FromForm] PageForm form, HttpContext context, SocialAccounts accounts, IAntiforgery antiforgery)
    {
        if (await SignedIn(context, accounts) is not { } me)
        {
            return await PageAsync(context, accounts, antiforgery, "Sign in first.", StatusCodes.Status401Unauthorized);
        }
        // The new cookie's stamp is computed from me.PasswordHash, so the sign-in below relies on
        // this call leaving the new hash on that same object.
        var outcome = await accounts.ChangePasswordAsync(me, form.Password, form.NewPassword, context.Connection.RemoteIpAddress, context.RequestAborted);
        if (outcome != AccountChange.Done)
        {
            return await PageAsync(context, accounts, antiforgery, ChangeRefusal(outcome), ChangeStatus(outcome));
        }
        // Every other cookie and token of the account stops working; this browser stays signed in.
        await SignInCookie(context, me);
        return Back("password-changed");
    }

    private static async Task<IResult> DeleteAccount([FromForm] PageForm form, HttpContext context, SocialAccounts accounts, IAntiforgery antiforgery)
    {
        if (await SignedIn(context, accounts) is not { } me)
        {
            return await PageAsync(context, accounts, antiforgery, "Sign in first.", StatusCodes.Status401Unauthorized);
        }
        // An exact match: "Delete" or "delete " is refused with 400 before the password is looked
        // at.
        if (form.Confirm != "delete")
        {
            return await PageAsync(context, accounts, antiforgery, "Type delete in the box to delete your account.", StatusCodes.Status400BadRequest);
        }
        var outcome = await accounts.DeleteAsync(me, form.Password, context.Connection.RemoteIpAddress, context.RequestAborted);
        if (outcome != AccountChange.Done)
        {
            return await PageAsync(context, accounts, antiforgery, ChangeRefusal(outcome), ChangeStatus(outcome));
        }
        // Reached only once the account is gone, so a refused deletion leaves the person signed
        // in.
        await context.SignOutAsync(SocialAuth.PageScheme);
        return Back("deleted");
    }

    private static string ChangeRefusal(AccountChange outcome) => outcome switch
    {
        AccountChange.WrongPassword => "That is not your password.",
        AccountChange.BadNewPassword => $"A new password is {MinPasswordLength} to {MaxPasswordLength} characters.",
        AccountChange.Limited => "Too many failed sign-ins from here; wait a few minutes.",
        _ => "The server is busy; try again in a moment.",
    };

    /// <summary>
    /// WrongPassword and BadNewPassword give 400. The fallback here differs from the one in
    /// ChangeRefusal, which says the server is busy, so a new AccountChange value needs an arm in
    /// both.
    /// </summary>
    private static int ChangeStatus(AccountChange outcome) => outcome switch
    {
        AccountChange.Limited => StatusCodes.Status429TooManyRequests,
        AccountChange.Busy => StatusCodes.Status503ServiceUnavailable,
        _ => StatusCodes.Status400BadRequest,
    };

    /// <summary>
    /// Authenticates against the page scheme by name, so the result does not depend on the
    /// application's default scheme. Null means no valid cookie, no id claim in it, or no such
    /// account any more.
    /// </summary>
    private static async Task<Storage.Social.SocialAccount?> SignedIn(HttpContext context, SocialAccounts accounts)
    {
        var result = await context.AuthenticateAsync(SocialAuth.PageScheme);
        var id = result.Succeeded ? result.Principal.FindFirstValue(ClaimTypes.NameIdentifier) : null;
        return id is null ? null : await accounts.FindAsync(id, context.RequestAborted);
    }

    /// <summary>
    /// SignedIn reads the id claim; the stamp is what AccountStamps compares with the current
    /// password hash. Naming an authentication type makes the identity count as authenticated.
    /// </summary>
    private static Task SignInCookie(HttpContext context, Storage.Social.SocialAccount account) =>
        context.SignInAsync(SocialAuth.PageScheme,
            new ClaimsPrincipal(new ClaimsIdentity(
                [new Claim(ClaimTypes.NameIdentifier, account.Id), new Claim(AccountStamps.Claim, AccountStamps.Of(account.PasswordHash))],
                SocialAuth.PageScheme)));

    /// <summary>
    /// The code goes into the address unescaped, so it must be a plain key of Notes: "taken" gives
    /// /social/page/?note=taken, null gives /social/page/. Since the browser follows with a GET,
    /// reloading does not post the form again.
    /// </summary>
    private static IResult Back(string? note) => Results.Redirect(note is null ? $"{Path}/" : $"{Path}/?note={note}");
}
