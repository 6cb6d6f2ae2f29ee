/*
 * Signs access tokens and supplies the rules they are checked by. Issue and ValidationParameters
 * share the key, issuer, audience and algorithm, so a change to one side alone would have the
 * server refuse its own tokens.
 */
using System.Security.Claims;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Quelbrod.Server.Social;

/// <summary>Makes the access tokens the game signs in with. They are JWTs, so any node with the key accepts them.</summary>
internal sealed class TokenIssuer(SigningKey key, IOptions<SocialOptions> options)
{
    public const string Audience = "quelbrod-game";

    private static readonly JsonWebTokenHandler Handler = new();

    /// <summary>
    /// Permissions travel as one claim joined by spaces, so a permission name must not contain one.
    /// They are signed as given; SignIn narrows them to known names first.
    /// </summary>
    public (string Token, TimeSpan Lifetime) Issue(string userId, string stamp, IEnumerable<string> permissions)
    {
        // Token times follow the wall clock, as the checks on them do.
        var now = DateTime.UtcNow;
        // The default of 10080 minutes is seven days, which SignIn reports as 604800 seconds.
        var lifetime = TimeSpan.FromMinutes(options.Value.TokenLifetimeMinutes);
        var token = Handler.CreateToken(new SecurityTokenDescriptor
        {
            Subject = new ClaimsIdentity([
                new Claim(JwtRegisteredClaimNames.Sub, userId),
                new Claim(Permissions.Claim, string.Join(' ', permissions)),
                new Claim(AccountStamps.Claim, stamp),
            ]),
            Issuer = options.Value.Issuer,
            Audience = Audience,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + lifetime,
            SigningCredentials = new SigningCredentials(key.Key, SecurityAlgorithms.HmacSha256),
        });
        return (token, lifetime);
    }

    /// <summary>
    /// The 30 seconds replace the library's default of five minutes: a token expiring at 12:00:00
    /// passes until about 12:00:30.
    /// </summary>
    public TokenValidationParameters ValidationParameters() => new()
    {
        ValidIssuer = options.Value.Issuer,
        ValidAudience = Audience,
        IssuerSigningKey = key.Key,
        ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
        ClockSkew = TimeSpan.FromSeconds(30),
    };
}
