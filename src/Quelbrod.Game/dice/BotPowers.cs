using Quelbrod.Rules;

namespace Quelbrod.Game.Dice;

/// <summary>How well the bot of a local match plays; normal is the bot the game always had.</summary>
public enum BotLevel
{
    Easy = 0,
    Normal = 1,
    Hard = 2,
}

/// <summary>What the bot sees on its turn: both figures' squares along their own tracks and the powers left.</summary>
internal readonly record struct BotView(int Side, int Square, int Doubles, int Bombs, int OpponentSquare, int OpponentDoubles)
{
    public static BotView Of(Race race, int side)
    {
        Racer own = race[side], other = race[-side];
        return new BotView(side, own.Square, own.Doubles, own.Bombs, other.Square, other.Doubles);
    }
}

/// <summary>The power the bot throws on its turn, at each level.</summary>
internal static class BotPowers
{
    /// <summary>Turns a bomb must win over moving before the hard bot spends it, while a later chance may be better.</summary>
    internal const double BombReserve = 0.35;

    /// <summary>Squares from the goal at which the easy bot throws its doubles.</summary>
    internal const int EasyFinish = 2;

    public static Power Choose(BotLevel level, Board board, int goal, BotView view) => level switch
    {
        BotLevel.Easy => Easy(goal, view),
        BotLevel.Hard => Hard(board, goal, view),
        _ => Power.Single,
    };

    /// <summary>
    /// A beginner's habits: the bomb goes on its first turn, however little the other figure has walked, and the
    /// doubles are kept for the finish and thrown with only a step or two to go, where they overshoot.
    /// </summary>
    static Power Easy(int goal, BotView view) =>
        view.Bombs > 0 ? Power.Bomb
        : view.Doubles > 0 && goal - view.Square <= EasyFinish ? Power.Double
        : Power.Single;

    /// <summary>The power that leaves the thrower best placed; the bomb only once it beats moving by a margin, unless it is the last chance.</summary>
    static Power Hard(Board board, int goal, BotView view)
    {
        var (single, pair, bomb) = Weigh(board, goal, view);
        var (move, choice) = pair < single ? (pair, Power.Double) : (single, Power.Single);
        // When the other figure may finish on its next throw there is no later chance to keep the bomb for.
        var left = goal - view.OpponentSquare;
        var reserve = left <= 6 || (view.OpponentDoubles > 0 && left <= 12) ? 0 : BombReserve;
        return bomb + reserve < move ? Power.Bomb : choice;
    }

    /// <summary>
    /// Each power by the turns the thrower still needs afterwards less the other's, on average over the faces it
    /// may show (lower is better): a move by the thrower's own table, a bomb by how far back it sets the other
    /// figure against the turn it costs. A power no longer in hand weighs infinitely.
    /// </summary>
    internal static (double Single, double Double, double Bomb) Weigh(Board board, int goal, BotView view)
    {
        var own = ExpectedTurns.For(board, goal, view.Side);
        var other = ExpectedTurns.For(board, goal, -view.Side);
        var otherNow = other[view.OpponentSquare, view.OpponentDoubles];
        var single = own.After(Power.Single, view.Square, view.Doubles) - otherNow;
        var pair = view.Doubles > 0 ? own.After(Power.Double, view.Square, view.Doubles) - otherNow : double.PositiveInfinity;
        if (view.Bombs == 0) return (single, pair, double.PositiveInfinity);
        double otherBombed = 0;
        for (int points = 1; points <= 6; points++)
        {
            var to = view.OpponentSquare - 1 >= points ? view.OpponentSquare - points : view.OpponentSquare;
            otherBombed += other[to, view.OpponentDoubles] / 6;
        }
        return (single, pair, 1 + own[view.Square, view.Doubles] - otherBombed);
    }
}
