using System.Collections.Concurrent;

namespace Quelbrod.Server.Infrastructure;

/// <summary>
/// Answers read from the database, kept for a short while by key. A write on this node drops the keys it changes at
/// once; the short lifetime bounds how long another node's write can go unseen here.
/// </summary>
internal sealed class KeptReads<TKey, TValue>(TimeProvider time, TimeSpan keptFor, int capacity) where TKey : notnull
{
    private readonly ConcurrentDictionary<TKey, (long At, TValue Value)> _kept = new();
    private int _version;

    /// <summary>The kept value, or a fresh one from <paramref name="read"/>, kept unless a change came meanwhile.</summary>
    public async ValueTask<TValue> GetAsync<TState>(TKey key, TState state, Func<TKey, TState, Task<TValue>> read)
    {
        var now = time.GetTimestamp();
        var version = Volatile.Read(ref _version);
        if (_kept.TryGetValue(key, out var kept) && time.GetElapsedTime(kept.At, now) < keptFor)
        {
            return kept.Value;
        }
        var value = await read(key, state);
        // A change that landed while this was read may not be in it; the next read reads again.
        if (Volatile.Read(ref _version) == version)
        {
            // Keys come from outside: past the capacity the whole set starts again rather than growing.
            if (_kept.Count >= capacity) _kept.Clear();
            _kept[key] = (now, value);
        }
        return value;
    }

    /// <summary>How many answers are kept now.</summary>
    public int Count => _kept.Count;

    /// <summary>The answers for these keys changed here.</summary>
    public void Changed(params ReadOnlySpan<TKey> keys)
    {
        Interlocked.Increment(ref _version);
        foreach (var key in keys) _kept.TryRemove(key, out _);
    }

    /// <summary>Something that any of the answers may hold changed here.</summary>
    public void ChangedAll()
    {
        Interlocked.Increment(ref _version);
        _kept.Clear();
    }
}
