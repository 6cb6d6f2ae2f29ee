using Quelbrod.Protocol.Realtime;
using Quelbrod.Rules;

namespace Quelbrod.Server.Realtime;

/// <summary>
/// Follows one room's match and says whether a match call fits it: who may make it now, and with which
/// arguments. The race itself (where the figures stand, the powers left, the exact finish, the winner) is
/// followed by the same rules model the games play by. The host's side is +1 and the guest's −1, as both
/// games count them. Only calls that fit change the state, so a refused call leaves the match exactly as it was.
/// </summary>
/// <remarks>
/// The honest game's order, per turn: "ShowPowers" (again after the back button), "StopAllTimer" as it
/// throws, then "Move" and "DisableDice" (a double throw sends one "DisableDice" before the "Move"), or
/// "BombedPlayer" for the bomb, and last "TogglePlayerTurn". The host's turn timer may hand over a turn
/// that nobody threw in, its own or the guest's. A power chosen and not thrown stays in the hand: the
/// next turn may throw it without choosing again, and a player may pick one while its bomb still pushes
/// the other figure back (or a frame after the turn passed). Called under the room's lock.
/// </remarks>
internal sealed class MatchReferee(int totalSteps = Board.Squares - 1)
{
    public const int HostSide = 1;
    public const int GuestSide = -1;

    private enum Sender
    {
        AnySeat,
        TurnHolder,
    }

    private enum Moment
    {
        BeforeFirstTurn,
        Greeting,
        Playing,
        BeforeTheThrow,
        AfterTheThrow,
        AnyTime,
    }

    private enum Phase
    {
        BeforeTheThrow,
        Thrown,
        Moved,
        Bombed,
    }

    private delegate string? ArgumentCheck(MatchReferee match, int side, IReadOnlyList<WireValue> args);

    private delegate void Effect(MatchReferee match, int side, IReadOnlyList<WireValue> args);

    /// <param name="Clock">Whether the call is progress that restarts the room's wait.</param>
    private sealed record Rule(Sender Who, Moment When, ArgumentCheck Fits, Effect Apply, bool Clock);

    // Each match method: who may send it, when, what its arguments may be, what it changes, and whether
    // it restarts the wait. Argument kinds and counts are checked before this, against the vocabulary.
    // Choosing a power again does not restart the clock, or a holder could stall its turn by re-choosing.
    private static readonly Dictionary<string, Rule> Rules = new(StringComparer.Ordinal)
    {
        ["InitPlayerSkin"] = new(Sender.AnySeat, Moment.BeforeFirstTurn, ItemId, Nothing, false),
        ["InitDiceSkin"] = new(Sender.AnySeat, Moment.BeforeFirstTurn, ItemId, Nothing, false),
        ["UpdateNameAndImage"] = new(Sender.AnySeat, Moment.Greeting, FirstName, Introduce, true),
        ["PlayerReadyInLobby"] = new(Sender.AnySeat, Moment.Greeting, ReadyAfterName, Ready, true),
        ["TogglePlayerTurn"] = new(Sender.AnySeat, Moment.AnyTime, Handover, HandOver, true),
        ["ShowPowers"] = new(Sender.AnySeat, Moment.Playing, PowerOwned, ChoosePower, false),
        ["StopAllTimer"] = new(Sender.TurnHolder, Moment.BeforeTheThrow, PowerInHand, Throw, true),
        ["Move"] = new(Sender.TurnHolder, Moment.AfterTheThrow, DiceShow, Move, true),
        ["DisableDice"] = new(Sender.TurnHolder, Moment.Playing, OwnSide, Nothing, false),
        ["BombedPlayer"] = new(Sender.TurnHolder, Moment.AfterTheThrow, BombThrow, Bomb, true),
    };

    private readonly SideState _host = new();
    private readonly SideState _guest = new();
    private readonly Race _race = new(Board.Classic, totalSteps);
    private Phase _phase;
    private long _waitStarted;

    /// <summary>The side whose turn it is; 0 until the host has handed out the first turn.</summary>
    public int Turn => _race.Turn;

    /// <summary>The side whose figure reached the goal, +1 or −1; 0 while the match goes on.</summary>
    public int Winner => _race.Winner;

    /// <summary>The square the figure of a side stands on, as an index along its own track.</summary>
    public int SquareOf(int side) => _race[side].Square;

    public bool Started => Turn != 0;

    /// <summary>Both seats are taken; the greeting may begin.</summary>
    public bool Full { get; private set; }

    public static bool IsMatchMethod(string method) => Rules.ContainsKey(method);

    /// <summary>The second seat was taken: from now on the room waits on the greeting.</summary>
    public void Filled(long now)
    {
        Full = true;
        _waitStarted = now;
    }

    /// <summary>A held seat came back: whatever the room waits for is counted again from now.</summary>
    public void Resume(long now) => _waitStarted = now;

    /// <summary>Applies the call and returns null when it fits; otherwise returns why not and changes nothing.</summary>
    public string? Judge(int side, string method, IReadOnlyList<WireValue> args, long now)
    {
        if (!Rules.TryGetValue(method, out var rule))
        {
            return $"{method} is not a match call";
        }
        if (rule.Who == Sender.TurnHolder && side != Turn)
        {
            return Turn == 0 ? $"{method} before the first turn" : $"{method} out of turn (side {Turn} is playing)";
        }
        if (NotNow(rule.When, method) is { } when)
        {
            return when;
        }
        if (rule.Fits(this, side, args) is { } problem)
        {
            return $"{method}: {problem}";
        }
        rule.Apply(this, side, args);
        if (rule.Clock)
        {
            _waitStarted = now;
        }
        return null;
    }

    /// <summary>
    /// The sides the room is waiting on, once the wait has lasted longer than its bound: <paramref name="greeting"/>
    /// for the names the games send as soon as the room fills, <paramref name="bound"/> for the rest. Empty
    /// while nothing is overdue or nothing can be expected (a die still rolling, a move that may have won).
    /// </summary>
    public IReadOnlyList<int> Overdue(long now, TimeSpan bound, TimeSpan greeting, TimeProvider time)
    {
        var waited = time.GetElapsedTime(_waitStarted, now);
        if (!Full || waited < greeting)
        {
            return [];
        }
        if (Turn == 0 && (!_host.Named || !_guest.Named))
        {
            return Owing(!_host.Named, !_guest.Named);
        }
        if (waited < bound)
        {
            return [];
        }
        if (Turn == 0)
        {
            if (!_host.IsReady || !_guest.IsReady)
            {
                return Owing(!_host.IsReady, !_guest.IsReady);
            }
            return [HostSide];
        }
        return _phase switch
        {
            // Only the host's timer runs: an untouched turn, its own or the guest's, is its to end.
            Phase.BeforeTheThrow => [HostSide],
            Phase.Bombed => [Turn],
            _ => [],
        };
    }

    private static int[] Owing(bool host, bool guest) => (host, guest) switch
    {
        (true, true) => [HostSide, GuestSide],
        (true, false) => [HostSide],
        _ => [GuestSide],
    };

    private string? NotNow(Moment when, string method) => when switch
    {
        Moment.BeforeFirstTurn when Started => $"{method} after the match began",
        Moment.Greeting when !Full => $"{method} before the opponent came",
        Moment.Greeting when Started => $"{method} after the match began",
        Moment.Playing when !Started => $"{method} before the first turn",
        Moment.BeforeTheThrow when _phase != Phase.BeforeTheThrow => $"{method} after the throw",
        Moment.AfterTheThrow when _phase != Phase.Thrown => $"{method} without a throw in this turn",
        _ => null,
    };

    private SideState Of(int side) => side == HostSide ? _host : _guest;

    private static string? ItemId(MatchReferee match, int side, IReadOnlyList<WireValue> args)
    {
        var id = args[0].Text!;
        return id.Length is > 0 and <= 32 && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-')
            ? null
            : "not an item id";
    }

    private static string? FirstName(MatchReferee match, int side, IReadOnlyList<WireValue> args) =>
        match.Of(side).Named ? "the name was sent already" : null;

    private static string? ReadyAfterName(MatchReferee match, int side, IReadOnlyList<WireValue> args) =>
        match.Of(side).IsReady ? "ready was sent already"
        : !match.Of(-side).Named ? "ready before the opponent's name arrived"
        : null;

    private static string? Handover(MatchReferee match, int side, IReadOnlyList<WireValue> args)
    {
        var to = args[0].Int;
        if (match._race.CannotPassTo(to) is { } why)
        {
            return why;
        }
        if (match.Turn == 0)
        {
            return side != HostSide ? "only the host hands out the first turn"
                : !match._host.IsReady || !match._guest.IsReady ? "the first turn before both players are ready"
                : null;
        }
        return match._phase switch
        {
            Phase.Moved or Phase.Bombed when side == match.Turn => null,
            Phase.BeforeTheThrow when side == HostSide => null,
            Phase.Thrown => "the turn handed over while the dice roll",
            _ => "only the player whose turn it is hands it over",
        };
    }

    private static string? PowerOwned(MatchReferee match, int side, IReadOnlyList<WireValue> args) => (Power)args[0].Int switch
    {
        var power when !Enum.IsDefined(power) => $"power {args[0].Int} does not exist",
        var power when match._race[side].Left(power) < 1 => power == Power.Double ? "no double die left" : "no bomb left",
        _ => null,
    };

    private static string? PowerInHand(MatchReferee match, int side, IReadOnlyList<WireValue> args)
    {
        var state = match.Of(side);
        return !state.Armed ? "a throw before a power was chosen"
            : match._race.CannotThrow(side, (Power)state.Power);
    }

    private static string? DiceShow(MatchReferee match, int side, IReadOnlyList<WireValue> args) =>
        match._race.CannotMove(side, args[0].Int);

    private static string? OwnSide(MatchReferee match, int side, IReadOnlyList<WireValue> args) =>
        args[0].Int == side ? null : "dice of another side";

    private static string? BombThrow(MatchReferee match, int side, IReadOnlyList<WireValue> args) =>
        match._race.CannotBomb(side, args[0].Int) ?? (args[1].Int != -side ? "a bomb must hit the opponent" : null);

    private static void Nothing(MatchReferee match, int side, IReadOnlyList<WireValue> args)
    {
    }

    private static void Introduce(MatchReferee match, int side, IReadOnlyList<WireValue> args) => match.Of(side).Named = true;

    private static void Ready(MatchReferee match, int side, IReadOnlyList<WireValue> args) => match.Of(side).IsReady = true;

    private static void HandOver(MatchReferee match, int side, IReadOnlyList<WireValue> args)
    {
        match._race.PassTurn(args[0].Int);
        match._phase = Phase.BeforeTheThrow;
    }

    private static void ChoosePower(MatchReferee match, int side, IReadOnlyList<WireValue> args)
    {
        var state = match.Of(side);
        state.Power = args[0].Int;
        state.Armed = true;
    }

    // A power is used up when its dice are thrown, not when it is chosen.
    private static void Throw(MatchReferee match, int side, IReadOnlyList<WireValue> args)
    {
        var state = match.Of(side);
        state.Armed = false;
        match._race.Throw(side, (Power)state.Power);
        match._phase = Phase.Thrown;
    }

    private static void Move(MatchReferee match, int side, IReadOnlyList<WireValue> args)
    {
        match._race.Move(side, args[0].Int);
        match._phase = Phase.Moved;
    }

    private static void Bomb(MatchReferee match, int side, IReadOnlyList<WireValue> args)
    {
        match._race.Bomb(side, args[0].Int);
        match._phase = Phase.Bombed;
    }

    private sealed class SideState
    {
        public bool Named;
        public bool IsReady;

        /// <summary>The power last chosen, and whether its dice are in the hand (chosen since the last throw).</summary>
        public int Power;
        public bool Armed;
    }
}
