using System.Security.Claims;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.Authorization;
using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Hosting;
using Quelbrod.Server.Social;
using Quelbrod.Server.Storage;

namespace Quelbrod.Server.Admin;

/// <summary>
/// The maker's role. A request signed in with a token (the JSON) or with the friends page's cookie (a browser)
/// passes when its account's user name is one of <see cref="MakerOptions.UserNames"/>; signed in otherwise it
/// gets 403, not signed in 401 (a browser is sent to the friends page to sign in).
/// </summary>
internal static class MakerAccess
{
    public const string Policy = "maker";

    private const string Scheme = "TokenOrPage";

    public static IServiceCollection AddMakerAccess(this IServiceCollection services)
    {
        services.AddSettings<MakerOptions>(MakerOptions.Section);
        services.AddAuthentication().AddPolicyScheme(Scheme, "a token, else the page's cookie", o =>
            o.ForwardDefaultSelector = context =>
                context.Request.Headers.Authorization.ToString().StartsWith("Bearer ", StringComparison.Ordinal)
                    ? JwtBearerDefaults.AuthenticationScheme
                    : SocialAuth.PageScheme);
        services.AddScoped<IAuthorizationHandler, MakerHandler>();
        services.AddAuthorizationBuilder().AddPolicy(Policy, p => p
            .AddAuthenticationSchemes(Scheme)
            .RequireAuthenticatedUser()
            .AddRequirements(new MakerRequirement()));
        return services;
    }

    private sealed class MakerRequirement : IAuthorizationRequirement;

    private sealed class MakerHandler(QuelbrodDb db, IOptions<MakerOptions> options) : AuthorizationHandler<MakerRequirement>
    {
        protected override async Task HandleRequirementAsync(AuthorizationHandlerContext context, MakerRequirement requirement)
        {
            var makers = options.Value.Normalized();
            if (makers.Count == 0 || context.User.FindFirstValue(ClaimTypes.NameIdentifier) is not { } id)
            {
                return;
            }
            // Looked up each time, so a name taken off the list loses the role at its next request.
            var name = await db.SocialAccounts.Where(a => a.Id == id).Select(a => a.NormalizedUserName).SingleOrDefaultAsync();
            if (name is not null && makers.Contains(name))
            {
                context.Succeed(requirement);
            }
        }
    }
}
