using System.Collections.Concurrent;

namespace Quelbrod.Services;

/// <summary>
/// Answers that arrive on network threads wait here until the game's main thread runs them in
/// <see cref="Pump"/>, in the order they arrived.
/// </summary>
public sealed class MainThreadQueue(Action<string> log)
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Runs what is queued now; what those actions queue waits for the next call.</summary>
    public void Pump()
    {
        for (var n = _queue.Count; n > 0 && _queue.TryDequeue(out var action); n--)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                // A failing game callback must not stop the others queued behind it.
                log($"A service callback failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
