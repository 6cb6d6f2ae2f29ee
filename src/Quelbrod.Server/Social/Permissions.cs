using System.Security.Claims;

namespace Quelbrod.Server.Social;

/// <summary>The read permissions a game may ask for at sign-in, and reading them back from a token.</summary>
internal static class Permissions
{
    public const string PublicProfile = "public_profile";
    public const string Email = "email";
    public const string UserFriends = "user_friends";

    public static readonly IReadOnlyList<string> All = [PublicProfile, Email, UserFriends];

    /// <summary>The token claim holding the granted permissions, space-separated.</summary>
    public const string Claim = "perms";

    public static bool Has(ClaimsPrincipal user, string permission) =>
        user.FindFirstValue(Claim)?.Split(' ').Contains(permission) == true;

    /// <summary>The signed-in user's id, or null when the request carries no valid token.</summary>
    public static string? UserId(ClaimsPrincipal user) =>
        user.Identity?.IsAuthenticated == true ? user.FindFirstValue(ClaimTypes.NameIdentifier) : null;
}
