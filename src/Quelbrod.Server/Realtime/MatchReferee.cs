using Quelbrod.Protocol.Realtime;
using Quelbrod.Rules;

namespace Quelbrod.Server.Realtime;

/// <summary>
/// Follows one room's match and says whether a match call fits it: who may make it now, and with which
/// arguments. The race itself (where the figures stand, the powers left, the exact finish, the winner) is
/// followed by the same rules model the games play by, and the referee deals the dice of every throw and
/// runs the turn timer. The host's side is +1 and the guest's −1, as both games count them. Only calls that
/// fit change the state, so a refused call leaves the match exactly as it was.
/// </summary>
/// <remarks>
/// The honest game's order, per turn: "ShowPowers" (again after the back button), "StopAllTimer" as it
/// throws, which the referee answers with "DealtDice"; then "TurnDiceFaces" as its dice fly, "Move" of
/// the dealt points and "DisableDice" (a double throw sends one "DisableDice" before the "Move"), or
/// "BombedPlayer" of the dealt bomb, and last "TogglePlayerTurn". Before the first turn the host may send
/// "BoardSeed" once, for a board other than the classic one; the race is then followed on that board. A turn nobody threw in is the
/// referee's own to pass when its timer runs out. A power chosen and not thrown stays in the hand: the
/// next turn may throw it without choosing again, and a player may pick one while its bomb still pushes
/// the other figure back (or a frame after the turn passed). Called under the room's lock; what the
/// referee says into the match waits in <see cref="TakeAnnouncements"/> for the room to send.
/// </remarks>
/// <param name="drawFace">Draws one die's face; the server's dealer unless a test loads the dice.</param>
internal sealed class MatchReferee(int totalSteps = Board.Squares - 1, Func<int>? drawFace = null)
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
        AfterTheEnd,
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
        [MatchCalls.InitPlayerSkin] = new(Sender.AnySeat, Moment.BeforeFirstTurn, ItemId, Nothing, false),
        [MatchCalls.InitDiceSkin] = new(Sender.AnySeat, Moment.BeforeFirstTurn, ItemId, Nothing, false),
        [MatchCalls.UpdateNameAndImage] = new(Sender.AnySeat, Moment.Greeting, FirstName, Introduce, true),
        [MatchCalls.PlayerReadyInLobby] = new(Sender.AnySeat, Moment.Greeting, ReadyAfterName, Ready, true),
        [MatchCalls.BoardSeed] = new(Sender.AnySeat, Moment.Greeting, FirstSeedFromHost, LayBoard, false),
        [MatchCalls.TogglePlayerTurn] = new(Sender.AnySeat, Moment.AnyTime, Handover, HandOver, true),
        [MatchCalls.ShowPowers] = new(Sender.AnySeat, Moment.Playing, PowerOwned, ChoosePower, false),
        [MatchCalls.StopAllTimer] = new(Sender.TurnHolder, Moment.BeforeTheThrow, PowerInHand, Throw, true),
        [MatchCalls.TurnDiceFaces] = new(Sender.TurnHolder, Moment.AfterTheThrow, FaceTurns, TurnFaces, false),
        [MatchCalls.Move] = new(Sender.TurnHolder, Moment.AfterTheThrow, DiceShow, Move, true),
        [MatchCalls.DisableDice] = new(Sender.TurnHolder, Moment.Playing, OwnSide, Nothing, false),
        [MatchCalls.BombedPlayer] = new(Sender.TurnHolder, Moment.AfterTheThrow, BombThrow, Bomb, true),
        [MatchCalls.Emote] = new(Sender.AnySeat, Moment.AnyTime, EmoteIndex, Nothing, false),
        [MatchCalls.OfferRematch] = new(Sender.AnySeat, Moment.AfterTheEnd, FirstOffer, Offer, false),
        [MatchCalls.AnswerRematch] = new(Sender.AnySeat, Moment.AfterTheEnd, AnswerToOffer, Answer, false),
    };

    /// <summary>The start of the name of a room a rematch is played in; the rest is random, so only its two players know it.</summary>
    public const string RematchRoomPrefix = RoomNames.RematchPrefix;

    /// <summary>The turns of a cube's painted faces, numbered 0 to 23 in the games' dice code.</summary>
    public const int FaceTurnCount = 24;

    private readonly SideState _host = new();
    private readonly SideState _guest = new();
    // The classic board until the host sends the seed of another, once and before the first turn.
    private Race _race = new(Board.Classic, totalSteps);
    private bool _seeded;
    private readonly Func<int> _drawFace = drawFace ?? DiceDealer.Face;
    private readonly List<RemoteCallMessage> _said = [];
    private Phase _phase;
    private long _waitStarted;
    private DealtDice _dealt;
    private bool _facesTurned;
    private string? _rematchRoom;

    /// <summary>The side whose turn it is; 0 until the host has handed out the first turn.</summary>
    public int Turn => _race.Turn;

    /// <summary>The side whose figure reached the goal, +1 or −1; 0 while the match goes on.</summary>
    public int Winner => _race.Winner;

    /// <summary>The square the figure of a side stands on, as an index along its own track.</summary>
    public int SquareOf(int side) => _race[side].Square;

    public bool Started => Turn != 0;

    /// <summary>The match has a winner: what remains is the rematch offer and its answer.</summary>
    public bool Over => Winner != 0;

    /// <summary>The room both players agreed to play their rematch in; null until they have.</summary>
    public string? RematchRoom => _rematchRoom;

    /// <summary>The dice of the current throw, once the turn's holder has thrown.</summary>
    public DealtDice? Dealt => _phase == Phase.Thrown ? _dealt : null;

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
    /// The sides the room is waiting on, once the wait has lasted longer than its bound: the greeting for
    /// the names the games send as soon as the room fills, the stall for readiness, the first turn and the
    /// hand-over after a move or a bomb, the settle for the dealt dice to come to rest and be played. Empty
    /// while nothing is overdue or nothing can be expected (a turn not thrown in, which the turn timer
    /// ends, or a move that won).
    /// </summary>
    public IReadOnlyList<int> Overdue(long now, MatchWaits waits, TimeProvider time)
    {
        var waited = time.GetElapsedTime(_waitStarted, now);
        if (!Full || waited < waits.Greeting)
        {
            return [];
        }
        if (Turn == 0)
        {
            if (!_host.Named || !_guest.Named)
            {
                return Owing(!_host.Named, !_guest.Named);
            }
            if (waited < waits.Stall)
            {
                return [];
            }
            return !_host.IsReady || !_guest.IsReady ? Owing(!_host.IsReady, !_guest.IsReady) : [HostSide];
        }
        var bound = _phase switch
        {
            Phase.Thrown => waits.Settle,
            Phase.Moved when Winner == 0 => waits.Stall,
            Phase.Bombed => waits.Stall,
            _ => TimeSpan.MaxValue,
        };
        return waited >= bound ? [Turn] : [];
    }

    /// <summary>
    /// The turn timer: when a turn has gone untouched by a throw for its bound, the turn passes to the other
    /// side and the referee says so into the match. Returns whether it did.
    /// </summary>
    public bool RunTurnTimer(long now, MatchWaits waits, TimeProvider time)
    {
        if (!Full || !Started || _race.Over || _phase != Phase.BeforeTheThrow || time.GetElapsedTime(_waitStarted, now) < waits.Turn)
        {
            return false;
        }
        var to = -Turn;
        HandOver(this, Turn, [WireValue.Of(to)]);
        _waitStarted = now;
        _said.Add(ServerCalls.Make(ServerCalls.TogglePlayerTurn, to));
        return true;
    }

    /// <summary>
    /// Whether a call that fits is one emote too many: a side may send <see cref="Emotes.PerWindow"/> within
    /// <see cref="Emotes.WindowSeconds"/>. The ones let through are counted; the rest are to be dropped
    /// without a word, as a refusal would count towards cutting a player who merely taps fast.
    /// </summary>
    /// <param name="firstDrop">Set on the first drop of a side, so the room logs it once.</param>
    public bool Throttles(int side, string method, long now, TimeProvider time, out bool firstDrop)
    {
        firstDrop = false;
        if (method != MatchCalls.Emote)
        {
            return false;
        }
        var state = Of(side);
        var window = TimeSpan.FromSeconds(Emotes.WindowSeconds);
        while (state.EmotesSent.Count > 0 && time.GetElapsedTime(state.EmotesSent.Peek(), now) >= window)
        {
            state.EmotesSent.Dequeue();
        }
        if (state.EmotesSent.Count < Emotes.PerWindow)
        {
            state.EmotesSent.Enqueue(now);
            return false;
        }
        firstDrop = !state.EmotesDropLogged;
        state.EmotesDropLogged = true;
        return true;
    }

    /// <summary>What the referee said into the match since this was last asked, in order; null when nothing.</summary>
    public RemoteCallMessage[]? TakeAnnouncements()
    {
        if (_said.Count == 0)
        {
            return null;
        }
        var said = _said.ToArray();
        _said.Clear();
        return said;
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
        Moment.AfterTheEnd when !Over => $"{method} before the match ended",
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

    private static string? FirstSeedFromHost(MatchReferee match, int side, IReadOnlyList<WireValue> args) =>
        side != HostSide ? "only the host lays the board"
        : match._seeded ? "the board was laid already"
        : args[0].Int < 0 ? "a board seed is 0 or more"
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
            Phase.Thrown => "the turn handed over while the dice roll",
            // The server's timer passes a turn nobody threw in; the host's no longer does.
            Phase.BeforeTheThrow when side == match.Turn || side == HostSide => "the turn handed over before a throw",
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
        match._race.CannotMove(side, args[0].Int)
        ?? (args[0].Int != match._dealt.Points ? $"the dice dealt show {match._dealt.Points}, not {args[0].Int}" : null);

    private static string? FaceTurns(MatchReferee match, int side, IReadOnlyList<WireValue> args) =>
        match._facesTurned ? "the faces were turned already this throw"
        : args[0].Int is < 0 or >= FaceTurnCount || args[1].Int is < 0 or >= FaceTurnCount ? $"a face turn is 0 to {FaceTurnCount - 1}"
        : null;

    private static string? OwnSide(MatchReferee match, int side, IReadOnlyList<WireValue> args) =>
        args[0].Int == side ? null : "dice of another side";

    private static string? BombThrow(MatchReferee match, int side, IReadOnlyList<WireValue> args) =>
        match._race.CannotBomb(side, args[0].Int)
        ?? (args[1].Int != -side ? "a bomb must hit the opponent"
            : args[0].Int != match._dealt.Points ? $"the bomb die dealt shows {match._dealt.Points}, not {args[0].Int}"
            : null);

    private static string? EmoteIndex(MatchReferee match, int side, IReadOnlyList<WireValue> args) =>
        args[0].Int >= 0 && args[0].Int < Emotes.Count ? null : $"emote {args[0].Int} is not one of the {Emotes.Count}";

    private static string? FirstOffer(MatchReferee match, int side, IReadOnlyList<WireValue> args) =>
        match._rematchRoom is not null ? "the rematch is agreed already"
        : match.Of(side).Offered ? "the rematch was offered already"
        : null;

    private static string? AnswerToOffer(MatchReferee match, int side, IReadOnlyList<WireValue> args) =>
        !match.Of(-side).Offered ? "no rematch was offered"
        : match.Of(side).Offered ? "both offered: the rematch is agreed"
        : match.Of(side).Answered ? "the offer was answered already"
        : args[0].Int is not (0 or 1) ? "an answer is 1 (yes) or 0 (no)"
        : null;

    private static void Offer(MatchReferee match, int side, IReadOnlyList<WireValue> args)
    {
        match.Of(side).Offered = true;
        // Two offers that cross are as good as an offer and its yes.
        if (match.Of(-side).Offered)
        {
            match.AgreeRematch();
        }
    }

    private static void Answer(MatchReferee match, int side, IReadOnlyList<WireValue> args)
    {
        match.Of(side).Answered = true;
        if (args[0].Int == 1)
        {
            match.AgreeRematch();
        }
    }

    // A new room gives the rematch a clean race, its own referee and fresh dice; this one stays over.
    private void AgreeRematch()
    {
        _rematchRoom = RematchRoomPrefix + Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(12));
        _said.Add(ServerCalls.Make(ServerCalls.RematchRoom, WireValue.Of(_rematchRoom)));
    }

    private static void Nothing(MatchReferee match, int side, IReadOnlyList<WireValue> args)
    {
    }

    private static void Introduce(MatchReferee match, int side, IReadOnlyList<WireValue> args) => match.Of(side).Named = true;

    private static void Ready(MatchReferee match, int side, IReadOnlyList<WireValue> args) => match.Of(side).IsReady = true;

    private static void LayBoard(MatchReferee match, int side, IReadOnlyList<WireValue> args)
    {
        match._race = new Race(Board.FromSeed(args[0].Int), match._race.TotalSteps);
        match._seeded = true;
    }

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

    // A power is used up when its dice are thrown, not when it is chosen. The dice are dealt at once and
    // told to both games: the thrower's flies to rest on them, the other's shows the same.
    private static void Throw(MatchReferee match, int side, IReadOnlyList<WireValue> args)
    {
        var state = match.Of(side);
        state.Armed = false;
        var power = (Power)state.Power;
        match._race.Throw(side, power);
        match._phase = Phase.Thrown;
        match._dealt = DiceDealer.Deal(side, power, match._drawFace);
        match._facesTurned = false;
        var dealt = match._dealt;
        match._said.Add(ServerCalls.Make(ServerCalls.DealtDice, side, (int)power, dealt.Face1, dealt.Face2));
    }

    private static void TurnFaces(MatchReferee match, int side, IReadOnlyList<WireValue> args) => match._facesTurned = true;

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

        public bool Offered;
        public bool Answered;

        /// <summary>When this side's last emotes were let through, oldest first.</summary>
        public readonly Queue<long> EmotesSent = new();
        public bool EmotesDropLogged;
    }
}
