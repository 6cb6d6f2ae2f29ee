/*
 * Registers the social services and two ways to sign a request in: a JWT bearer token, which is
 * the default scheme, and a cookie under PageScheme. Both check the principal against the
 * account's current stamp after their own validation, so a password change ends old tokens and old
 * cookies alike. TokenIssuer supplies the bearer checks, which keeps them in step with the tokens
 * it makes. Refusals are written as JSON error bodies, except that a browser asking for a page is
 * redirected to sign in.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Quelbrod.Server.Hosting;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.Tokens;
using Quelbrod.Protocol.Push;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Infrastructure;
using Quelbrod.Server.Storage.Social;

namespace Quelbrod.Server.Social;

/// <summary>
/// Who a request is: a bearer token for the game's calls (header, or the query string on the push hub's
/// socket), a cookie for the friends page a person uses in a browser.
/// </summary>
internal static class SocialAuth
{
    /// <summary>
    /// Has to be named wherever the cookie is meant, because calls that name no scheme use the
    /// bearer token.
    /// </summary>
    public const string PageScheme = "FriendsPage";

    public static IServiceCollection AddSocial(this IServiceCollection services)
    {
        services.AddSettings<SocialOptions>(SocialOptions.Section);
        services.AddSingleton<SigningKey>();
        services.AddSingleton<TokenIssuer>();
        services.AddSingleton<AccountStamps>();
        services.AddSingleton<IPasswordHasher<SocialAccount>, PasswordHasher<SocialAccount>>();
        // One per scope, unlike the singletons around it. A singleton that kept one would hold it
        // past its request.
        services.AddScoped<SocialAccounts>();
        services.AddSingleton<FriendLists>();
        services.AddSingleton<SignInGuard>();
        // Adds the in-memory counters only if no ISignInCounters is registered yet, so one
        // registered before AddSocial stays in place.
        services.TryAddSingleton<ISignInCounters, InMemorySignInCounters>();
        services.AddSingleton<PasswordWork>();

        services.AddPageKeyRing();

        // AddJwtBearer gets no settings here because they need TokenIssuer from the container;
        // they are filled in further down.
        services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme)
            .AddJwtBearer()
            .AddCookie(PageScheme, o =>
            {
                o.Cookie.Name = "quelbrod.friends";
                o.Cookie.HttpOnly = true;
                // With Strict the browser leaves the cookie out of requests that start on another
                // site, so those arrive signed out.
                o.Cookie.SameSite = SameSiteMode.Strict;
                o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
                o.LoginPath = FriendsPage.Path;
                // Sliding expiration is left at its default, on, so a request made after more than
                // half of the 8 hours renews the cookie.
                o.ExpireTimeSpan = TimeSpan.FromHours(8);
                // Runs on requests that carry a readable, unexpired cookie. Rejecting the
                // principal only makes this request anonymous; signing out also has the browser
                // drop the cookie, so it is not sent and refused again.
                o.Events.OnValidatePrincipal = async c =>
                {
                    var stamps = c.HttpContext.RequestServices.GetRequiredService<AccountStamps>();
                    var id = c.Principal?.FindFirstValue(ClaimTypes.NameIdentifier);
                    if (c.Principal is null || !await stamps.IsCurrentAsync(id, c.Principal, c.HttpContext.RequestServices, c.HttpContext.RequestAborted))
                    {
                        c.RejectPrincipal();
                        await c.HttpContext.SignOutAsync(PageScheme);
                    }
                };
                // A page a browser asked for sends it to sign in; any other call gets a status and a reason.
                o.Events.OnRedirectToLogin = async c =>
                {
                    if (c.Request.Headers.Accept.ToString().Contains("text/html", StringComparison.Ordinal))
                    {
                        c.Response.Redirect(c.RedirectUri);
                        return;
                    }
                    c.Response.StatusCode = StatusCodes.Status401Unauthorized;
                    await c.Response.WriteAsJsonAsync(new ApiErrors.ErrorBody("sign in first, with a token or on the friends page"));
                };
                // For someone signed in but not allowed. Without this handler the cookie scheme
                // would redirect to an access-denied page instead of giving a status.
                o.Events.OnRedirectToAccessDenied = async c =>
                {
                    c.Response.StatusCode = StatusCodes.Status403Forbidden;
                    await c.Response.WriteAsJsonAsync(new ApiErrors.ErrorBody("this is for the maker's accounts only"));
                };
            });
        // Configuring through the options system lets TokenIssuer be injected. The scheme name
        // must match the one AddJwtBearer registered, or these settings would go to options nobody
        // reads.
        services.AddOptions<JwtBearerOptions>(JwtBearerDefaults.AuthenticationScheme).Configure<TokenIssuer>((o, issuer) =>
        {
            o.TokenValidationParameters = issuer.ValidationParameters();
            o.Events = new JwtBearerEvents
            {
                OnTokenValidated = async c =>
                {
                    var stamps = c.HttpContext.RequestServices.GetRequiredService<AccountStamps>();
                    // Reached only once signature, issuer, audience and times have passed. The
                    // exception given to Fail comes back as AuthenticateFailure in OnChallenge,
                    // which picks its message by type.
                    if (c.Principal is null || !await stamps.IsCurrentAsync(Permissions.UserId(c.Principal), c.Principal, c.HttpContext.RequestServices, c.HttpContext.RequestAborted))
                    {
                        c.Fail(new StaleTokenException());
                    }
                },
                OnMessageReceived = c =>
                {
                    // A socket cannot set headers; only the hubs take the token from the query.
                    var token = c.Request.Query["access_token"];
                    // StartsWithSegments compares whole segments: "/hub" would match
                    // "/hub/negotiate" but not "/hubs". Setting the token here takes the place of
                    // the Authorization header; on other paths the query value is ignored and the
                    // header is read.
                    var path = c.HttpContext.Request.Path;
                    if (!string.IsNullOrEmpty(token) && (path.StartsWithSegments(PushHubPaths.Hub) || path.StartsWithSegments(RealtimeHubPaths.Hub)))
                    {
                        c.Token = token;
                    }
                    return Task.CompletedTask;
                },
                OnForbidden = async c =>
                {
                    c.Response.StatusCode = StatusCodes.Status403Forbidden;
                    await c.Response.WriteAsJsonAsync(new ApiErrors.ErrorBody("this is for the maker's accounts only"));
                },
                OnChallenge = async c =>
                {
                    // Stops the handler's own challenge response, so the status and body have to
                    // be set here.
                    c.HandleResponse();
                    // Null means no validation failed because no token was presented, which is why
                    // it reads differently from a token that was refused. The catch-all covers
                    // failures such as a bad signature or the wrong audience.
                    var reason = c.AuthenticateFailure switch
                    {
                        SecurityTokenExpiredException => "the access token has expired; sign in again",
                        StaleTokenException => "the access token was made before the password changed; sign in again",
                        null => "sign in first: this call needs an access token",
                        _ => "the access token is not valid",
                    };
                    c.Response.StatusCode = StatusCodes.Status401Unauthorized;
                    await c.Response.WriteAsJsonAsync(new ApiErrors.ErrorBody(reason));
                },
            };
        });
        services.AddAuthorization();
        return services;
    }
}

/// <summary>A token signed before its account's password changed, or of an account that is gone.</summary>
internal sealed class StaleTokenException() : Exception("the account's password changed since the token was made");
