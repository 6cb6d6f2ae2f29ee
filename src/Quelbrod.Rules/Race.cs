namespace Quelbrod.Rules;

/// <summary>
/// One match's state and its rules: the two figures on their tracks, the powers each has left, whose turn
/// it is and who won. The games decide their matches through it; the server follows every online match
/// with it. Every method checks what it is given and says why a call does not fit instead of changing
/// anything.
/// </summary>
/// <remarks>
/// The order of a turn: the turn's holder <see cref="Throw"/>s a power it still has (a use is counted here,
/// when the dice leave the hand); a single or double throw then <see cref="Move"/>s its figure, a bomb
/// <see cref="Bomb"/>s the other figure; then the turn passes (<see cref="PassTurn"/>). A turn nobody threw in
/// may pass too. A race is won by standing on the goal square after a walk of the exact number: a throw
/// that would pass the goal is refused and the figure stays; a ladder or snake is looked up once, at the end
/// of the walk, and the square it leads to is not looked up again nor counts as the goal.
/// </remarks>
public sealed class Race
{
    readonly Racer _plus = new(1);
    readonly Racer _minus = new(-1);

    /// <param name="totalSteps">Squares to walk from the start to the goal: <see cref="Board.Squares"/> − 1 on the full track; fewer shortens the race.</param>
    public Race(Board board, int totalSteps = Board.Squares - 1)
    {
        if (totalSteps is < 1 or > Board.Squares - 1)
        {
            throw new ArgumentOutOfRangeException(nameof(totalSteps), totalSteps, $"a race is 1 to {Board.Squares - 1} steps long");
        }
        Board = board;
        TotalSteps = totalSteps;
    }

    public Board Board { get; }

    public int TotalSteps { get; }

    /// <summary>The square that wins, as an index along either side's track.</summary>
    public int Goal => TotalSteps + 1;

    /// <summary>The side whose turn it is, +1 or −1; 0 before the first turn.</summary>
    public int Turn { get; private set; }

    /// <summary>Whether the current turn's dice have been thrown.</summary>
    public bool Thrown { get; private set; }

    /// <summary>The power of the current turn's throw, once <see cref="Thrown"/>.</summary>
    public Power ThrownPower { get; private set; }

    /// <summary>The side that won, +1 or −1; 0 while the race goes on.</summary>
    public int Winner { get; private set; }

    public bool Over => Winner != 0;

    public Racer this[int side] => side switch
    {
        1 => _plus,
        -1 => _minus,
        _ => throw new ArgumentOutOfRangeException(nameof(side), side, "a side is +1 or −1"),
    };

    /// <summary>The side that has the first turn, from a draw of 0, 1 or 2: side +1 twice as often as side −1.</summary>
    public static int FirstTurnFor(int draw) => draw == 0 ? -1 : 1;

    /// <summary>Why the turn cannot pass to <paramref name="side"/> now; null when it can.</summary>
    public string? CannotPassTo(int side) =>
        side is not (1 or -1) ? $"side {side} is no side"
        : Over ? "the race is over"
        : Turn != 0 && side != -Turn ? $"side {Turn} is playing; the turn can only pass to side {-Turn}"
        : null;

    /// <summary>Gives the turn to <paramref name="side"/>: the first turn of the match, or the other side's after a turn.</summary>
    public void PassTurn(int side)
    {
        Fail(CannotPassTo(side));
        Turn = side;
        Thrown = false;
    }

    /// <summary>Why <paramref name="side"/> cannot throw <paramref name="power"/> now; null when it can.</summary>
    public string? CannotThrow(int side, Power power) =>
        !Enum.IsDefined(power) ? $"power {(int)power} does not exist"
        : Over ? "the race is over"
        : Turn == 0 ? "a throw before the first turn"
        : side != Turn ? $"a throw out of turn (side {Turn} is playing)"
        : Thrown ? "the dice were thrown already this turn"
        : this[side].Left(power) < 1 ? power == Power.Double ? "no double die left" : "no bomb left"
        : null;

    /// <summary>The turn's holder throws: a double or a bomb is used up now, whatever the dice show.</summary>
    public void Throw(int side, Power power)
    {
        Fail(CannotThrow(side, power));
        var racer = this[side];
        if (power == Power.Double)
        {
            racer.Doubles--;
        }
        else if (power == Power.Bomb)
        {
            racer.Bombs--;
        }
        Thrown = true;
        ThrownPower = power;
    }

    /// <summary>The points the thrown dice can show: 1–6 for one die, 2–12 for two.</summary>
    public static (int Min, int Max) PointsOf(Power power) => power == Power.Double ? (2, 12) : (1, 6);

    /// <summary>Why the figure of <paramref name="side"/> cannot walk <paramref name="points"/> after this turn's throw; null when it can (a refused walk fits too).</summary>
    public string? CannotMove(int side, int points) => CannotResolve(side, points, bomb: false);

    /// <summary>What a walk of <paramref name="points"/> would do to the figure of <paramref name="side"/>, without doing it.</summary>
    public MoveOutcome Preview(int side, int points)
    {
        var from = this[side].Square;
        if (from + points > Goal)
        {
            return new MoveOutcome(side, points, from, from, null, from, Refused: true, Won: false);
        }
        var walked = from + points;
        if (walked == Goal)
        {
            return new MoveOutcome(side, points, from, walked, null, walked, Refused: false, Won: true);
        }
        var jump = Board.JumpAt(walked, side);
        var to = jump is null ? walked : Board.IndexOf(jump.To, side);
        return new MoveOutcome(side, points, from, walked, jump, to, Refused: false, Won: false);
    }

    /// <summary>Walks the turn's figure the thrown points, takes the ladder or snake it lands on, and ends the race if it stands on the goal.</summary>
    public MoveOutcome Move(int side, int points)
    {
        Fail(CannotMove(side, points));
        var outcome = Preview(side, points);
        this[side].Square = outcome.To;
        if (outcome.Won)
        {
            Winner = side;
        }
        Thrown = false;
        return outcome;
    }

    /// <summary>Why the bomb of <paramref name="thrower"/> cannot show <paramref name="points"/> now; null when it can.</summary>
    public string? CannotBomb(int thrower, int points) => CannotResolve(thrower, points, bomb: true);

    /// <summary>Pushes the thrower's opponent back along its own track by the bomb's points, unless it has walked fewer squares than that.</summary>
    public BombOutcome Bomb(int thrower, int points)
    {
        Fail(CannotBomb(thrower, points));
        var target = this[-thrower];
        var from = target.Square;
        if (target.Steps >= points)
        {
            target.Square = from - points;
        }
        Thrown = false;
        return new BombOutcome(-thrower, points, from, target.Square);
    }

    string? CannotResolve(int side, int points, bool bomb)
    {
        if (Over)
        {
            return "the race is over";
        }
        if (side != Turn || !Thrown)
        {
            return "without a throw in this turn";
        }
        if ((ThrownPower == Power.Bomb) != bomb)
        {
            return bomb ? "a bomb without a bomb throw" : "a move after a bomb throw";
        }
        var (min, max) = PointsOf(ThrownPower);
        if (points >= min && points <= max)
        {
            return null;
        }
        return ThrownPower switch
        {
            Power.Double => $"two dice cannot show {points}",
            Power.Bomb => $"a bomb die cannot show {points}",
            _ => $"one die cannot show {points}",
        };
    }

    static void Fail(string? why)
    {
        if (why is not null)
        {
            throw new InvalidOperationException(why);
        }
    }
}
