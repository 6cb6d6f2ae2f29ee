/*
 * Passes each line to the registered sinks in the order they were added, on the calling thread.
 */
namespace Quelbrod.Engine;

/// <summary>The developer log: plain text lines, no levels.</summary>
public static class DevLog
{
    static readonly List<Action<string>> sinks = new();
    static readonly object gate = new();

    public static void AddSink(Action<string> sink) { lock (gate) sinks.Add(sink); }
    public static void ClearSinks() { lock (gate) sinks.Clear(); }

    public static void Write(string line)
    {
        Action<string>[] copy;
        // Sinks run from a copy, so one may add or clear sinks.
        lock (gate) copy = sinks.ToArray();
        foreach (var s in copy) s(line);
    }
}
