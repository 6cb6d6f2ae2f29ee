namespace Quelbrod.Server.Realtime;

/// <summary>How long a room waits on each thing it waits for, from the settings.</summary>
/// <param name="Greeting">For the names the games send as soon as the room fills.</param>
/// <param name="Stall">For readiness, the first turn, and the hand-over after a move or a bomb.</param>
/// <param name="Turn">For the throw of a turn, grace included; then the turn passes.</param>
/// <param name="Settle">From the dealt throw to its move or bomb.</param>
internal readonly record struct MatchWaits(TimeSpan Greeting, TimeSpan Stall, TimeSpan Turn, TimeSpan Settle)
{
    public static MatchWaits From(RealtimeOptions options) => new(
        TimeSpan.FromSeconds(Math.Min(options.GreetingSeconds, options.StallSeconds)),
        TimeSpan.FromSeconds(options.StallSeconds),
        TimeSpan.FromSeconds(options.TurnSeconds + options.TurnGraceSeconds),
        TimeSpan.FromSeconds(options.SettleSeconds));
}
