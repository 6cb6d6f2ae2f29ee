using System.Collections.Concurrent;

namespace Quelbrod.Server.Social;

/// <summary>
/// Counters of sign-in attempts, each in a window that starts at its first count and ends a fixed time
/// later. Every change is atomic, so many requests at once never read the same count. One node keeps them
/// in memory; nodes that share a store keep them there, under the same keys.
/// </summary>
public interface ISignInCounters
{
    /// <summary>Adds one to <paramref name="key"/> and says the count after it and how long its window has left.</summary>
    ValueTask<(long Count, TimeSpan Left)> AddAsync(string key, TimeSpan window, CancellationToken ct);

    /// <summary>Takes one back from <paramref name="key"/> (an attempt that turned out right), never below zero.</summary>
    ValueTask SubtractAsync(string key, CancellationToken ct);

    /// <summary>The count of <paramref name="key"/> now; 0 once its window is over.</summary>
    ValueTask<long> ReadAsync(string key, CancellationToken ct);

    ValueTask ResetAsync(string key, CancellationToken ct);
}

/// <summary>The counters of a node on its own.</summary>
internal sealed class InMemorySignInCounters(TimeProvider time) : ISignInCounters
{
    // A flood of made-up names makes one entry each; past this many, ended windows are swept out.
    private const int SweepAbove = 50_000;

    private readonly ConcurrentDictionary<string, Window> _windows = new(StringComparer.Ordinal);

    private sealed class Window
    {
        public long Count;
        public DateTimeOffset Ends;
    }

    public ValueTask<(long Count, TimeSpan Left)> AddAsync(string key, TimeSpan window, CancellationToken ct)
    {
        var now = time.GetUtcNow();
        if (_windows.Count > SweepAbove)
        {
            Sweep(now);
        }
        var entry = _windows.GetOrAdd(key, _ => new Window());
        lock (entry)
        {
            if (entry.Ends <= now)
            {
                entry.Count = 0;
                entry.Ends = now + window;
            }
            entry.Count++;
            return ValueTask.FromResult((entry.Count, entry.Ends - now));
        }
    }

    public ValueTask SubtractAsync(string key, CancellationToken ct)
    {
        if (_windows.TryGetValue(key, out var entry))
        {
            lock (entry)
            {
                entry.Count = Math.Max(0, entry.Count - 1);
            }
        }
        return ValueTask.CompletedTask;
    }

    public ValueTask<long> ReadAsync(string key, CancellationToken ct)
    {
        if (!_windows.TryGetValue(key, out var entry))
        {
            return ValueTask.FromResult(0L);
        }
        lock (entry)
        {
            return ValueTask.FromResult(entry.Ends <= time.GetUtcNow() ? 0 : entry.Count);
        }
    }

    public ValueTask ResetAsync(string key, CancellationToken ct)
    {
        _windows.TryRemove(key, out _);
        return ValueTask.CompletedTask;
    }

    private void Sweep(DateTimeOffset now)
    {
        foreach (var (key, entry) in _windows)
        {
            bool ended;
            lock (entry)
            {
                ended = entry.Ends <= now;
            }
            if (ended)
            {
                _windows.TryRemove(key, out _);
            }
        }
    }
}
