using System.Collections.Concurrent;

namespace Quelbrod.Services;

/// <summary>
/// The inbox of a service: answers that arrive on network threads wait here until the game's main thread runs
/// them in <see cref="Pump"/>, in the order they arrived. Every service's callbacks go through one of these.
/// </summary>
/// <remarks>
/// A callback that throws is the game's bug: <see cref="Pump"/> stops there and lets the exception out, with
/// its stack, to the engine's hook that pumps (which records it in the host's errors); what was queued
/// behind it stays queued and runs at the next pump.
/// </remarks>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Callbacks waiting for the next <see cref="Pump"/>.</summary>
    public int Count => _queue.Count;

    /// <summary>Runs what is queued now; what those actions queue waits for the next call.</summary>
    public void Pump()
    {
        for (var n = _queue.Count; n > 0 && _queue.TryDequeue(out var action); n--)
        {
            action();
        }
    }
}
