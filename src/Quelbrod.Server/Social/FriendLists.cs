using Microsoft.EntityFrameworkCore;
using Quelbrod.Server.Infrastructure;
using Quelbrod.Server.Storage;

namespace Quelbrod.Server.Social;

/// <summary>A friend as the game's friend list shows one.</summary>
internal sealed record FriendName(string Name, string Id);

/// <summary>
/// The friends who also play, as the game reads them at every menu: a compiled query (once per server, as it belongs
/// to that server's model), and each list kept a few seconds, dropped at once when a friendship of its owner changes
/// on this node, and all of them when an account starts to play.
/// </summary>
internal sealed class FriendLists(TimeProvider time)
{
    private static readonly TimeSpan KeptFor = TimeSpan.FromSeconds(5);

    private readonly Func<QuelbrodDb, string, IAsyncEnumerable<FriendName>> _query = EF.CompileAsyncQuery((QuelbrodDb db, string id) =>
        db.SocialAccounts.AsNoTracking()
            .Where(a => a.UsesApp && db.Friendships
                .Where(f => f.AcceptedAt != null && (f.RequesterId == id || f.AddresseeId == id))
                .Select(f => f.RequesterId == id ? f.AddresseeId : f.RequesterId)
                .Contains(a.Id))
            .OrderBy(a => a.Name).ThenBy(a => a.Id)
            .Select(a => new FriendName(a.Name, a.Id)));

    private readonly KeptReads<string, FriendName[]> _kept = new(time, KeptFor, capacity: 50_000);

    /// <summary>The friends of <paramref name="id"/> who have signed in to the game, by name.</summary>
    public ValueTask<FriendName[]> AppUsersAsync(string id, IServiceProvider services, CancellationToken ct) =>
        _kept.GetAsync(id, (services, ct), async (key, s) =>
        {
            var list = new List<FriendName>();
            await foreach (var f in _query(s.services.GetRequiredService<QuelbrodDb>(), key).WithCancellation(s.ct)) list.Add(f);
            return list.ToArray();
        });

    /// <summary>A friendship between these two changed.</summary>
    public void Changed(string a, string b) => _kept.Changed(a, b);

    /// <summary>An account started to play: it now shows in its friends' lists.</summary>
    public void StartedPlaying() => _kept.ChangedAll();
}
