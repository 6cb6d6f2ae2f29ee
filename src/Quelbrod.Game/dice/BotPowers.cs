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

    /// <summary>Squares from the goal within which the easy bot reaches for its doubles.</summary>
    internal const int EasyRunIn = 6;

    public static Power Choose(BotLevel level, Board board, int goal, BotView view) => level switch
    {
        BotLevel.Easy => Easy(goal, view),
        BotLevel.Hard => Hard(board, goal, view),
        _ => Power.Single,
    };

    /// <summary>
    /// A beginner's habits: the bomb goes at once, however little the other figure has walked, and the doubles
    /// wait for the last few squares, where nearly every one overshoots the exact finish.
    /// </summary>
    static Power Easy(int goal, BotView view) =>
        view.Bombs > 0 ? Power.Bomb
        : view.Doubles > 0 && goal - view.Square <= EasyRunIn ? Power.Double
        : Power.Single;

    /// <summary>
    /// Weighs each power by the turns both figures still need afterwards, on average over the faces it may show:
    /// a move by the thrower's own table, a bomb by how far back it sets the other figure against the turn it costs.
    /// </summary>
    static Power Hard(Board board, int goal, BotView view)
    {
        var own = ExpectedTurns.For(board, goal, view.Side);
        var other = ExpectedTurns.For(board, goal, -view.Side);
        var move = own.After(Power.Single, view.Square, view.Doubles);
        var choice = Power.Single;
        if (view.Doubles > 0 && own.After(Power.Double, view.Square, view.Doubles) < move)
        {
            move = own.After(Power.Double, view.Square, view.Doubles);
            choice = Power.Double;
        }
        if (view.Bombs == 0) return choice;

        var otherNow = other[view.OpponentSquare, view.OpponentDoubles];
        double otherBombed = 0;
        for (int points = 1; points <= 6; points++)
        {
            var to = view.OpponentSquare - 1 >= points ? view.OpponentSquare - points : view.OpponentSquare;
            otherBombed += other[to, view.OpponentDoubles] / 6;
        }
        // Lower is better: the thrower's turns to go less the other's.
        var byMoving = move - otherNow;
        var byBombing = 1 + own[view.Square, view.Doubles] - otherBombed;
        // When the other figure may finish on its next throw there is no later chance to keep the bomb for.
        var left = goal - view.OpponentSquare;
        var reserve = left <= 6 || (view.OpponentDoubles > 0 && left <= 12) ? 0 : BombReserve;
        return byBombing + reserve < byMoving ? Power.Bomb : choice;
    }
}
