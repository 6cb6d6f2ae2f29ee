using Microsoft.EntityFrameworkCore;
using Quelbrod.Server.Infrastructure;
using Quelbrod.Server.Storage;

namespace Quelbrod.Server.Backend;

/// <summary>What a lookup shows of a player record.</summary>
internal sealed record LookupRow(string Name, string Email, string FbId);

/// <summary>
/// Player records as lookups read them: a compiled query (once per server, as it belongs to that server's model),
/// and the answers kept a few seconds, dropped at once when this node writes the record.
/// </summary>
internal sealed class UserLookups(TimeProvider time)
{
    private static readonly TimeSpan KeptFor = TimeSpan.FromSeconds(5);

    private readonly Func<QuelbrodDb, string, Task<LookupRow?>> _query = EF.CompileAsyncQuery((QuelbrodDb db, string id) =>
        db.UserRecords.AsNoTracking().Where(u => u.FbId == id).Select(u => new LookupRow(u.Name, u.Email, u.FbId)).FirstOrDefault());

    private readonly KeptReads<string, LookupRow?> _kept = new(time, KeptFor, capacity: 100_000);

    public ValueTask<LookupRow?> FindAsync(string id, IServiceProvider services) =>
        _kept.GetAsync(id, services, (key, s) => _query(s.GetRequiredService<QuelbrodDb>(), key));

    public void Changed(string id) => _kept.Changed(id);
}
