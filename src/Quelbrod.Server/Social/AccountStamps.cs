using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Microsoft.EntityFrameworkCore;
using Quelbrod.Server.Infrastructure;
using Quelbrod.Server.Storage;

namespace Quelbrod.Server.Social;

/// <summary>
/// A short mark of an account's password, carried in its tokens and page cookies: a new password (or a deleted
/// account) makes every token and cookie made before it stop working, so one taken from a player does not outlive
/// the player changing the password. The marks are kept a little while, so checking one costs no query on most
/// requests; a change on this node drops its mark at once, another node sees it within <see cref="KeptFor"/>.
/// </summary>
internal sealed class AccountStamps(TimeProvider time)
{
    public const string Claim = "stamp";

    public static readonly TimeSpan KeptFor = TimeSpan.FromSeconds(30);

    private readonly Func<QuelbrodDb, string, Task<string?>> _hash = EF.CompileAsyncQuery((QuelbrodDb db, string id) =>
        db.SocialAccounts.AsNoTracking().Where(a => a.Id == id).Select(a => a.PasswordHash).SingleOrDefault());

    private readonly KeptReads<string, string?> _kept = new(time, KeptFor, capacity: 50_000);

    /// <summary>The mark of a password hash: a digest of it, so the token carries nothing a guess could start from.</summary>
    public static string Of(string passwordHash) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(passwordHash)), 0, 12);

    /// <summary>Whether <paramref name="principal"/> names an account whose password is the one its mark was made from.</summary>
    public async ValueTask<bool> IsCurrentAsync(string? userId, ClaimsPrincipal principal, IServiceProvider services, CancellationToken ct)
    {
        if (userId is null || principal.FindFirstValue(Claim) is not { } stamp) return false;
        var current = await _kept.GetAsync(userId, (services, ct), async (id, s) =>
            await _hash(s.services.GetRequiredService<QuelbrodDb>(), id) is { } hash ? Of(hash) : null);
        return current is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(current), Encoding.UTF8.GetBytes(stamp));
    }

    /// <summary>The account's password changed, or the account went.</summary>
    public void Changed(string userId) => _kept.Changed(userId);
}
