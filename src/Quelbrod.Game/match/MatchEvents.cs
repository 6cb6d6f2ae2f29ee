namespace Quelbrod.Game.Match;

/// <summary>Hooks for tools that watch a match from outside: autoplay, the summary, the developer log.</summary>
public static class MatchEvents
{
    public static event Action? GameOver;
    public static event Action<int, int>? PowerUsed;   // side, power
    public static event Action<int>? TurnStarted;        // side
    public static event Action? CallSent;
    public static event Action? CallReceived;

    internal static void RaiseGameOver() => GameOver?.Invoke();
    internal static void RaisePowerUsed(int side, int power) => PowerUsed?.Invoke(side, power);
    internal static void RaiseTurnStarted(int side) => TurnStarted?.Invoke(side);
    internal static void RaiseCallSent() => CallSent?.Invoke();
    internal static void RaiseCallReceived() => CallReceived?.Invoke();
}
