namespace Quelbrod.Game.Match;

/// <summary>Hooks for tools that watch a match from outside: autoplay, the summary, the developer log.</summary>
public static class MatchEvents
{
    [field: ProcessWide] public static event Action? GameOver;
    [field: ProcessWide] public static event Action<int, int>? PowerUsed;   // side, power
    [field: ProcessWide] public static event Action<int>? TurnStarted;        // side
    [field: ProcessWide] public static event Action? CallSent;
    [field: ProcessWide] public static event Action? CallReceived;

    // A new launch drops the last one's watchers; the tools hook again when they start.
    internal static void ResetProcess()
    {
        GameOver = null;
        PowerUsed = null;
        TurnStarted = null;
        CallSent = null;
        CallReceived = null;
    }

    internal static void RaiseGameOver() => GameOver?.Invoke();
    internal static void RaisePowerUsed(int side, int power) => PowerUsed?.Invoke(side, power);
    internal static void RaiseTurnStarted(int side) => TurnStarted?.Invoke(side);
    internal static void RaiseCallSent() => CallSent?.Invoke();
    internal static void RaiseCallReceived() => CallReceived?.Invoke();
}
