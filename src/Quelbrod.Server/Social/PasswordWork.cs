using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Storage.Social;

namespace Quelbrod.Server.Social;

/// <summary>
/// Password hashing, a few at a time. Each hash is tens of milliseconds of one core on purpose; a flood of
/// sign-ins hashing at once would take every core from the realtime relay, whose messages then wait. So at
/// most <see cref="SocialOptions.PasswordHashConcurrency"/> run at once, a bounded queue waits its turn, and
/// beyond it a sign-in is told the server is busy.
/// </summary>
internal sealed class PasswordWork : IDisposable
{
    private readonly IPasswordHasher<SocialAccount> _hasher;
    private readonly SemaphoreSlim _slots;
    private readonly int _queue;
    private readonly int _total;
    private readonly TimeSpan _longestWait;
    private int _waiting;

    public PasswordWork(IPasswordHasher<SocialAccount> hasher, IOptions<SocialOptions> options)
    {
        _hasher = hasher;
        var o = options.Value;
        var slots = o.PasswordHashConcurrency > 0 ? o.PasswordHashConcurrency : Math.Max(1, Environment.ProcessorCount / 4);
        _slots = new SemaphoreSlim(slots, slots);
        _total = slots;
        _queue = o.PasswordHashQueue;
        _longestWait = TimeSpan.FromSeconds(o.PasswordHashWaitSeconds);
    }

    public Task<PasswordVerificationResult?> VerifyAsync(SocialAccount account, string hash, string password, CancellationToken ct) =>
        RunAsync<PasswordVerificationResult?>(() => _hasher.VerifyHashedPassword(account, hash, password), ct);

    public Task<string?> HashAsync(SocialAccount account, string password, CancellationToken ct) =>
        RunAsync<string?>(() => _hasher.HashPassword(account, password), ct);

    /// <summary>Runs <paramref name="work"/> in its turn; null when the queue is full or the turn did not come in time.</summary>
    private async Task<T?> RunAsync<T>(Func<T> work, CancellationToken ct)
    {
        // Those about to take a free slot pass through the count too, hence the slots on top of the queue.
        if (Interlocked.Increment(ref _waiting) > _queue + _total)
        {
            Interlocked.Decrement(ref _waiting);
            return default;
        }
        bool entered;
        try
        {
            entered = await _slots.WaitAsync(_longestWait, ct);
        }
        finally
        {
            Interlocked.Decrement(ref _waiting);
        }
        if (!entered)
        {
            return default;
        }
        try
        {
            return work();
        }
        finally
        {
            _slots.Release();
        }
    }

    public void Dispose() => _slots.Dispose();
}
