/*
 * Creates, signs in, changes and deletes accounts, and keeps the friendships between them, all
 * through one QuelbrodDb context. A password check runs from the guard's ticket through its delay
 * and the hash to settling the ticket; changing a password and deleting an account pass through
 * the same path by way of ConfirmAsync. A friendship is a single row for a pair, found from either
 * side by Between: it is a waiting request while AcceptedAt is null and a friendship once it is
 * set. Expected refusals come back as enum values or outcome records, not as exceptions. Changes
 * are saved first and only then announced to lists or stamps.
 */
using System.Net;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Identity;
using Microsoft.EntityFrameworkCore;
using Quelbrod.Server.Storage;
using Quelbrod.Server.Storage.Social;

namespace Quelbrod.Server.Social;

/// <summary>Accounts and friendships of the social network: what both its API and its page do.</summary>
internal sealed class SocialAccounts(QuelbrodDb db, PasswordWork passwords, SignInGuard guard, TimeProvider time, Admin.RecentRefusals refusals, FriendLists lists, AccountStamps stamps)
{
    /// <summary>
    /// Applies where a password is set; SignInAsync does not test for it.
    /// </summary>
    public const int MinPasswordLength = 8;
    /// <summary>
    /// Also a limit at sign-in: a longer password is answered as wrong without being hashed.
    /// </summary>
    public const int MaxPasswordLength = 128;

    /// <summary>
    /// RequestAsync can return each of these but NoRequest; AcceptAsync returns only Accepted,
    /// AlreadyFriends, NoSuchUser or NoRequest.
    /// </summary>
    public enum FriendOutcome { Requested, Accepted, AlreadyFriends, AlreadyRequested, NoSuchUser, Self, NoRequest }

    /// <summary>
    /// Wrong covers an unknown name as well as a wrong password, so a caller cannot tell from it
    /// whether the name exists. Busy means the password was not checked at all.
    /// </summary>
    public enum SignInStatus { SignedIn, Wrong, Limited, Busy }

    /// <summary>The account when the password was right; otherwise why not, and when a refused caller may try again.</summary>
    public sealed record SignInOutcome(SocialAccount? Account, SignInStatus Result, string? Refusal = null, TimeSpan RetryAfter = default)
    {
        public static readonly SignInOutcome Wrong = new(null, SignInStatus.Wrong);

        public static readonly SignInOutcome Busy = new(null, SignInStatus.Busy, "the server is busy signing others in; try again in a moment", TimeSpan.FromSeconds(1));
    }


    /// <summary>
    /// Returns the message of the first rule broken, in the order user name, password, name,
    /// e-mail, or null when all hold. Name and e-mail may be null, and the e-mail may be empty too.
    /// CreateAsync trims both later, which can only shorten them, so the lengths checked here still
    /// hold.
    /// </summary>
    public static string? CheckNewAccount(string? userName, string? password, string? name, string? email) =>
        !IsUserName(userName) ? $"userName must be 3 to {StorageLimits.UserNameLength} letters, digits, '.', '_' or '-'" :
        password is null || password.Length < MinPasswordLength || password.Length > MaxPasswordLength
            ? $"password must be {MinPasswordLength} to {MaxPasswordLength} characters" :
        name is not null && !IsText(name, StorageLimits.NameLength) ? $"name must be at most {StorageLimits.NameLength} characters, without control characters" :
        email is not null && email.Length > 0 && (!IsText(email, StorageLimits.EmailLength) || !email.Contains('@')) ? "email is not an e-mail address" :
        null;

    /// <summary>
    /// Null fails the length pattern, so All runs only on real text. RequestAsync and AcceptAsync
    /// also use this to skip the query for a name no account could have been given.
    /// </summary>
    public static bool IsUserName(string? userName) =>
        userName is { Length: >= 3 and <= StorageLimits.UserNameLength } &&
        userName.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');

    /// <summary>
    /// Line breaks and tabs are control characters too, so the text stays on one line. Empty text
    /// passes.
    /// </summary>
    public static bool IsText(string text, int maxLength) => text.Length <= maxLength && !text.Any(char.IsControl);

    /// <summary>Makes the account; null when the user name is taken. Input is checked first with <see cref="CheckNewAccount"/>.</summary>
    public async Task<CreateOutcome> CreateAsync(string userName, string password, string? name, string? email, CancellationToken ct)
    {
        // Names are unique whatever their case: "Anna" and "ANNA" both become "ANNA". SignInAsync
        // and FindByUserNameAsync normalize the same way, so the three must change together.
        var normalized = userName.ToUpperInvariant();
        // Spares the costly hash when the name is plainly taken; a race between two sign-ups is
        // settled at the save below.
        if (await db.SocialAccounts.AnyAsync(a => a.NormalizedUserName == normalized, ct))
        {
            return CreateOutcome.Taken;
        }
        var account = new SocialAccount
        {
            Id = NewId(),
            UserName = userName,
            NormalizedUserName = normalized,
            Name = string.IsNullOrWhiteSpace(name) ? userName : name.Trim(),
            Email = email?.Trim() ?? "",
            CreatedAt = time.GetUtcNow().UtcDateTime,
        };
        // Null means no hashing turn came. The account is not yet added to the context, so nothing
        // has to be undone.
        if (await passwords.HashAsync(account, password, ct) is not { } hash)
        {
            return CreateOutcome.Busy;
        }
        account.PasswordHash = hash;
        db.SocialAccounts.Add(account);
        try
        {
            await db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException)
        {
            // Two sign-ups for one name at once: the unique index lets one through.
            db.ChangeTracker.Clear();
            // With the tracker cleared, a later save on this context does not try the refused row
            // again.
            return CreateOutcome.Taken;
        }
        return new CreateOutcome(account, false);
    }

    /// <summary>The new account; none when the name is taken or (<see cref="IsBusy"/>) the server is too busy to hash.</summary>
    public sealed record CreateOutcome(SocialAccount? Account, bool IsBusy)
    {
        public static readonly CreateOutcome Taken = new(null, false);

        public static readonly CreateOutcome Busy = new(null, true);
    }

    /// <summary>
    /// Checks the password, within the limits of <see cref="SignInGuard"/> for <paramref name="address"/>. A
    /// missing account costs the same hash, and counts as a failure too.
    /// </summary>
    public async Task<SignInOutcome> SignInAsync(string? userName, string? password, IPAddress? address, CancellationToken ct)
    {
        // Turned away before the guard and the hasher, so such input adds to no count, and the
        // length of counter keys and of hashed text stays bounded.
        if (userName is null || password is null || password.Length > MaxPasswordLength || userName.Length > StorageLimits.UserNameLength)
        {
            return SignInOutcome.Wrong;
        }
        var normalized = userName.ToUpperInvariant();
        // Admission has already added one to the address and pair counts, so from here on the
        // ticket must be settled, on every way out.
        var admission = await guard.AdmitAsync(normalized, address, ct);
        if (admission.Ticket is not { } ticket)
        {
            refusals.Add("sign-in", SignInGuard.AddressKey(address), $"{Realtime.LogText.Escape(userName, 40)}: {admission.Refusal}");
            return new SignInOutcome(null, SignInStatus.Limited, admission.Refusal, admission.RetryAfter);
        }
        // Set only after a guard call has finished. Any exception before that, from the delay, the
        // query or the hash, leaves it false, and the finally block counts a failure.
        var settled = false;
        try
        {
            // Waits before asking for a hashing slot, so a slowed name holds none meanwhile. If
            // FailedSignInsAllowed were 5, seven earlier failures would be two beyond it and give
            // 0.25 * 2 = 0.5 seconds, unless the cap is lower.
            if (ticket.Delay > TimeSpan.Zero)
            {
                await Task.Delay(ticket.Delay, time, ct);
            }
            var account = await db.SocialAccounts.SingleOrDefaultAsync(a => a.NormalizedUserName == normalized, ct);
            // For a missing account the dummy hash is verified, so that the answer takes similar
            // time; the result does not matter then, as the null test below decides.
            var result = await passwords.VerifyAsync(account ?? Dummy, account?.PasswordHash ?? DummyHash, password, ct);
            if (result is null)
            {
                // Never checked: neither a failure nor a success.
                await guard.UncheckedAsync(ticket, ct);
                settled = true;
                return SignInOutcome.Busy;
            }
            // FailedAsync adds to the name's count, while the address and pair counts simply keep
            // what admission reserved.
            if (account is null || result == PasswordVerificationResult.Failed)
            {
                await guard.FailedAsync(ticket, ct);
                settled = true;
                return SignInOutcome.Wrong;
            }
            // Settled before the rehash, so trouble there cannot turn a right password into a
            // counted failure.
            await guard.SucceededAsync(ticket, ct);
            settled = true;
            // When the hasher reports an outdated hash, this is the moment the plain password is
            // at hand to renew it. If no hashing turn comes, the old hash stays and the sign-in
            // still succeeds.
            if (result == PasswordVerificationResult.SuccessRehashNeeded && await passwords.HashAsync(account, password, ct) is { } rehashed)
            {
                account.PasswordHash = rehashed;
                await db.SaveChangesAsync(ct);
            }
            return new SignInOutcome(account, SignInStatus.SignedIn);
        }
        finally
        {
            // FailedAsync gets no cancellable token because a cancelled ct may be the very reason
            // for being here, and it could stop the count.
            if (!settled)
            {
                // A caller that went away mid-check leaves its reservation, as a failure would: retrying by
                // hanging up early must not be cheaper than waiting for the answer.
                await guard.FailedAsync(ticket, CancellationToken.None);
            }
        }
    }

    public enum AccountChange { Done, WrongPassword, BadNewPassword, Limited, Busy }

    /// <summary>
    /// Sets a new password once the current one is given, under the same limits as a sign-in: a stolen cookie
    /// alone can neither change the password nor delete the account.
    /// </summary>
    public async Task<AccountChange> ChangePasswordAsync(SocialAccount account, string? current, string? newPassword, IPAddress? address, CancellationToken ct)
    {
        // Checked first, so an unusable new password costs neither a hash nor a counted attempt.
        if (newPassword is null || newPassword.Length < MinPasswordLength || newPassword.Length > MaxPasswordLength)
        {
            return AccountChange.BadNewPassword;
        }
        if (await ConfirmAsync(account, current, address, ct) is var confirmed and not AccountChange.Done)
        {
            return confirmed;
        }
        // The current password was right, but no turn came for the second hash; the old password
        // stays in force.
        if (await passwords.HashAsync(account, newPassword, ct) is not { } hash)
        {
            return AccountChange.Busy;
        }
        // The account must be tracked by this db, or SaveChangesAsync has nothing to write.
        account.PasswordHash = hash;
        await db.SaveChangesAsync(ct);
        stamps.Changed(account.Id);
        return AccountChange.Done;
    }

    /// <summary>Deletes the account and everything kept for it: friendships both ways, its backend record, pushes to and from it.</summary>
    public async Task<AccountChange> DeleteAsync(SocialAccount account, string? password, IPAddress? address, CancellationToken ct)
    {
        if (await ConfirmAsync(account, password, address, ct) is var confirmed and not AccountChange.Done)
        {
            return confirmed;
        }
        var id = account.Id;
        // Each ExecuteDeleteAsync reaches the database at once instead of waiting for
        // SaveChangesAsync. The transaction makes the four one step: if any throws, leaving the
        // method without a commit rolls all of them back.
        await using var transaction = await db.Database.BeginTransactionAsync(ct);
        await db.Friendships.Where(f => f.RequesterId == id || f.AddresseeId == id).ExecuteDeleteAsync(ct);
        await db.UserRecords.Where(r => r.FbId == id).ExecuteDeleteAsync(ct);
        await db.PendingPushes.Where(p => p.UserId == id || p.SenderId == id).ExecuteDeleteAsync(ct);
        await db.SocialAccounts.Where(a => a.Id == id).ExecuteDeleteAsync(ct);
        await transaction.CommitAsync(ct);
        // Bulk deletes bypass the tracker, which may still hold the account and its rows; clearing
        // it keeps a later save from touching rows that are gone.
        db.ChangeTracker.Clear();
        stamps.Changed(id);
        return AccountChange.Done;
    }

    /// <summary>
    /// Runs a full sign-in under the account's own name, so failures count towards the same limits
    /// and a success clears them. The first arm needs a non-null Account with the same id; a
    /// refused sign-in has none and falls through to the arms below.
    /// </summary>
    private async Task<AccountChange> ConfirmAsync(SocialAccount account, string? password, IPAddress? address, CancellationToken ct) =>
        (await SignInAsync(account.UserName, password, address, ct)) switch
        {
            { Account.Id: var id } when id == account.Id => AccountChange.Done,
            { Result: SignInStatus.Limited } => AccountChange.Limited,
            { Result: SignInStatus.Busy } => AccountChange.Busy,
            _ => AccountChange.WrongPassword,
        };

    public Task<SocialAccount?> FindAsync(string id, CancellationToken ct) => db.SocialAccounts.SingleOrDefaultAsync(a => a.Id == id, ct);

    public Task<SocialAccount?> FindByUserNameAsync(string userName, CancellationToken ct)
    {
        var normalized = userName.ToUpperInvariant();
        return db.SocialAccounts.SingleOrDefaultAsync(a => a.NormalizedUserName == normalized, ct);
    }

    /// <summary>
    /// The flag is only ever set here, so just the first call writes. lists is told because the
    /// flag decides whom FriendsAsync returns for appUsersOnly.
    /// </summary>
    public async Task MarkUsesAppAsync(SocialAccount account, CancellationToken ct)
    {
        if (!account.UsesApp)
        {
            account.UsesApp = true;
            await db.SaveChangesAsync(ct);
            lists.StartedPlaying();
        }
    }

    /// <summary>Asks <paramref name="userName"/> to be a friend; a request the other way is accepted instead.</summary>
    public async Task<FriendOutcome> RequestAsync(string fromId, string userName, CancellationToken ct)
    {
        var to = IsUserName(userName) ? await FindByUserNameAsync(userName, ct) : null;
        if (to is null)
        {
            return FriendOutcome.NoSuchUser;
        }
        if (to.Id == fromId)
        {
            return FriendOutcome.Self;
        }
        // Looks in both directions, so a second row is not added when the other side has already
        // asked.
        var existing = await Between(fromId, to.Id).FirstOrDefaultAsync(ct);
        if (existing is not null)
        {
            if (existing.AcceptedAt is not null)
            {
                return FriendOutcome.AlreadyFriends;
            }
            if (existing.RequesterId == fromId)
            {
                return FriendOutcome.AlreadyRequested;
            }
            // What remains is a waiting request from the other account: both now want the
            // friendship, so asking counts as accepting.
            existing.AcceptedAt = time.GetUtcNow().UtcDateTime;
            await db.SaveChangesAsync(ct);
            lists.Changed(fromId, to.Id);
            return FriendOutcome.Accepted;
        }
        db.Friendships.Add(new Friendship { RequesterId = fromId, AddresseeId = to.Id, RequestedAt = time.GetUtcNow().UtcDateTime });
        // A failed insert is answered as a request already made, as when the same request arrives
        // twice at once and both found no row.
        try
        {
            await db.SaveChangesAsync(ct);
        }
        catch (DbUpdateException)
        {
            db.ChangeTracker.Clear();
            return FriendOutcome.AlreadyRequested;
        }
        return FriendOutcome.Requested;
    }

    /// <summary>Accepts the waiting request from <paramref name="userName"/>.</summary>
    public async Task<FriendOutcome> AcceptAsync(string myId, string userName, CancellationToken ct)
    {
        var from = IsUserName(userName) ? await FindByUserNameAsync(userName, ct) : null;
        if (from is null)
        {
            return FriendOutcome.NoSuchUser;
        }
        var request = await Between(myId, from.Id).FirstOrDefaultAsync(ct);
        // Only the account that was asked may accept. If Anna asked Ben, Anna's call with Ben's
        // name gives NoRequest, while Ben's call with Anna's name gets past this test.
        if (request is null || (request.AcceptedAt is null && request.RequesterId == myId))
        {
            return FriendOutcome.NoRequest;
        }
        if (request.AcceptedAt is not null)
        {
            return FriendOutcome.AlreadyFriends;
        }
        request.AcceptedAt = time.GetUtcNow().UtcDateTime;
        await db.SaveChangesAsync(ct);
        lists.Changed(myId, from.Id);
        return FriendOutcome.Accepted;
    }

    /// <summary>
    /// A waiting request does not count, and the order of the two ids does not matter.
    /// </summary>
    public Task<bool> AreFriendsAsync(string a, string b, CancellationToken ct) =>
        Between(a, b).AnyAsync(f => f.AcceptedAt != null, ct);

    /// <summary>Friends of <paramref name="id"/> by name; <paramref name="appUsersOnly"/> keeps those who have signed in to the game.</summary>
    public async Task<List<SocialAccount>> FriendsAsync(string id, bool appUsersOnly, CancellationToken ct)
    {
        // Picks the other side of each accepted row: for id 9, a row from 7 to 9 gives 7. This
        // stays an unexecuted query and becomes part of the one below, so there is a single trip
        // to the database.
        var ids = db.Friendships.Where(f => f.AcceptedAt != null && (f.RequesterId == id || f.AddresseeId == id))
            .Select(f => f.RequesterId == id ? f.AddresseeId : f.RequesterId);
        var friends = db.SocialAccounts.Where(a => ids.Contains(a.Id));
        if (appUsersOnly)
        {
            friends = friends.Where(a => a.UsesApp);
        }
        // The id breaks ties, so friends with the same name keep a steady order.
        return await friends.OrderBy(a => a.Name).ThenBy(a => a.Id).ToListAsync(ct);
    }

    /// <summary>Requests waiting on <paramref name="id"/> (incoming) and sent by it (outgoing), with the other account.</summary>
    public async Task<(List<SocialAccount> Incoming, List<SocialAccount> Outgoing)> RequestsAsync(string id, CancellationToken ct)
    {
        // Only a building block: it runs as part of each of the two queries below, which differ in
        // the side on which id stands.
        var waiting = db.Friendships.Where(f => f.AcceptedAt == null);
        var incoming = await db.SocialAccounts.Where(a => waiting.Any(f => f.AddresseeId == id && f.RequesterId == a.Id))
            .OrderBy(a => a.UserName).ToListAsync(ct);
        var outgoing = await db.SocialAccounts.Where(a => waiting.Any(f => f.RequesterId == id && f.AddresseeId == a.Id))
            .OrderBy(a => a.UserName).ToListAsync(ct);
        return (incoming, outgoing);
    }

    private IQueryable<Friendship> Between(string a, string b) =>
        db.Friendships.Where(f => (f.RequesterId == a && f.AddresseeId == b) || (f.RequesterId == b && f.AddresseeId == a));

    // Fifteen digits, never starting with 0: reads like the ids the game expects.
    private static string NewId()
    {
        // The remainder has at most 14 digits and D14 pads it with zeros; GetInt32 excludes its
        // upper bound, so the leading digit is 1 to 9. A leading 3 and a remainder of 42 give
        // "300000000000042".
        var low = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(8)) % 100_000_000_000_000UL;
        return RandomNumberGenerator.GetInt32(1, 10).ToString(System.Globalization.CultureInfo.InvariantCulture) +
               low.ToString("D14", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Must stay above DummyHash: static fields are initialized in the order they are written, and
    /// the hash is made with this object.
    /// </summary>
    private static readonly SocialAccount Dummy = new();
    /// <summary>
    /// A real, well-formed hash, so that verifying against it does the full work instead of failing
    /// early on its format. It is made once and shared.
    /// </summary>
    private static readonly string DummyHash = new PasswordHasher<SocialAccount>().HashPassword(Dummy, "not a password of anyone");
}
