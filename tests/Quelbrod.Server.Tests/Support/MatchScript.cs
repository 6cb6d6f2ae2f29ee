using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Server.Tests.Support;

/// <summary>The dice the server dealt one throw, read from its "DealtDice".</summary>
public sealed record Deal(int Side, int Power, int Face1, int Face2)
{
    public int Points => Face1 + Face2;

    public static Deal Of(RemoteCallMessage call) =>
        call.MethodName == ServerCalls.DealtDice
            ? new(call.Arguments[0].Int, call.Arguments[1].Int, call.Arguments[2].Int, call.Arguments[3].Int)
            : throw new ArgumentException($"{call.MethodName} is no deal", nameof(call));
}

/// <summary>One match call as a test plays it: by the host (side +1) or the guest (side −1).</summary>
public sealed record Play(int Side, string Method, params WireValue[] Args)
{
    /// <summary>When set, the arguments are made from the dice the server dealt the sender's last throw.</summary>
    public Func<Deal, WireValue[]>? FromDeal { get; init; }

    public WireValue[] ArgsFor(Deal? deal) =>
        FromDeal is null ? Args : FromDeal(deal ?? throw new InvalidOperationException($"{this} before any throw was dealt"));

    public override string ToString() => $"{Side:+0;-0} {Method}({(FromDeal is null ? string.Join(", ", Args) : "from the deal")})";
}

/// <summary>The calls the real game sends, in its order, to build honest matches and cheats from.</summary>
public static class MatchScript
{
    public const int Host = 1;
    public const int Guest = -1;
    public const int SharedView = 1;

    /// <summary>From the room filling to the first turn: skins, names, readiness, then the host's draw.</summary>
    public static Play[] Start(int firstTurn) =>
    [
        new(Guest, "UpdateNameAndImage", WireValue.Of(""), WireValue.Of("gæst ø")),
        new(Guest, "InitPlayerSkin", WireValue.Of("char2")),
        .. Enumerable.Repeat(new Play(Guest, "InitDiceSkin", WireValue.Of("dice_1")), 4),
        new(Host, "UpdateNameAndImage", WireValue.Of("u-1"), WireValue.Of("host")),
        new(Host, "PlayerReadyInLobby"),
        new(Guest, "PlayerReadyInLobby"),
        new(Host, "TogglePlayerTurn", WireValue.Of(firstTurn)),
    ];

    /// <summary>The "Move" of what the server dealt.</summary>
    public static Play MoveAsDealt(int side) => new(side, "Move") { FromDeal = d => [WireValue.Of(d.Points)] };

    /// <summary>The "BombedPlayer" of what the server dealt.</summary>
    public static Play BombAsDealt(int side) => new(side, "BombedPlayer") { FromDeal = d => [WireValue.Of(d.Points), WireValue.Of(-side)] };

    /// <summary>The faces the thrower's game turns so its dice rest on the deal; any of the 24 turns will do here.</summary>
    public static Play TurnFaces(int side, int power) => new(side, "TurnDiceFaces", WireValue.Of(5), WireValue.Of(power == 1 ? 17 : 0));

    /// <summary>One whole honest turn with one die (power 0) or two (power 1), walking what was dealt, ending with the hand-over.</summary>
    public static Play[] Throw(int side, int power) => Turn(side, power, MoveAsDealt(side));

    /// <summary>An honest bomb turn: the dealt bomb, then the hand-over.</summary>
    public static Play[] Bomb(int side) => BombTurn(side, BombAsDealt(side));

    /// <summary>A turn walking <paramref name="points"/>: for a referee whose dice are loaded with <see cref="LoadedDice"/>.</summary>
    public static Play[] ThrowOf(int side, int power, int points) => Turn(side, power, new(side, "Move", WireValue.Of(points)));

    /// <summary>A bomb of <paramref name="points"/>: for a referee whose dice are loaded with <see cref="LoadedDice"/>.</summary>
    public static Play[] BombOf(int side, int points) => BombTurn(side, new(side, "BombedPlayer", WireValue.Of(points), WireValue.Of(-side)));

    private static Play[] Turn(int side, int power, Play move) => power == 1
        ?
        [
            new(side, "ShowPowers", WireValue.Of(1)),
            new(side, "StopAllTimer"),
            TurnFaces(side, power),
            new(side, "DisableDice", WireValue.Of(side)),
            move,
            new(side, "DisableDice", WireValue.Of(side)),
            new(side, "TogglePlayerTurn", WireValue.Of(-side)),
        ]
        :
        [
            new(side, "ShowPowers", WireValue.Of(0)),
            new(side, "StopAllTimer"),
            TurnFaces(side, power),
            move,
            new(side, "DisableDice", WireValue.Of(side)),
            new(side, "TogglePlayerTurn", WireValue.Of(-side)),
        ];

    private static Play[] BombTurn(int side, Play bomb) =>
    [
        new(side, "ShowPowers", WireValue.Of(2)),
        new(side, "StopAllTimer"),
        TurnFaces(side, 2),
        bomb,
        new(side, "TogglePlayerTurn", WireValue.Of(-side)),
    ];

    /// <summary>
    /// Dice that deal each throw of the script what its fixed "Move" or "BombedPlayer" shows: two dice
    /// split the points as 6 and the rest, or the rest and 1.
    /// </summary>
    public static Func<int> LoadedDice(IEnumerable<Play> plays)
    {
        var faces = new Queue<int>();
        var script = plays.ToArray();
        for (var i = 0; i < script.Length; i++)
        {
            if (script[i].Method != "StopAllTimer")
            {
                continue;
            }
            var side = script[i].Side;
            var power = script[..i].Last(p => p.Side == side && p.Method == "ShowPowers").Args[0].Int;
            // A throw the script never plays out may show anything.
            var points = script[(i + 1)..].FirstOrDefault(p => p.Side == side && p.Method is "Move" or "BombedPlayer")?.Args[0].Int ?? power + 1;
            if (power == 1)
            {
                var first = Math.Min(6, points - 1);
                faces.Enqueue(first);
                faces.Enqueue(points - first);
            }
            else
            {
                faces.Enqueue(points);
            }
        }
        return () => faces.TryDequeue(out var face) ? face : throw new InvalidOperationException("the loaded dice ran out: the script throws more than it moves");
    }

    /// <summary>
    /// Makes each call and waits until the server has handled it, so the order across both is the script's;
    /// after a throw it waits for the thrower's deal, from which its dealt calls are made. Returns the
    /// arguments each call was sent with.
    /// </summary>
    public static async Task<WireValue[][]> PlayAsync(TestClient host, TestClient guest, IEnumerable<Play> plays)
    {
        var sent = new List<WireValue[]>();
        foreach (var play in plays)
        {
            var client = play.Side == Host ? host : guest;
            var args = play.ArgsFor(client.LastDeal);
            await client.CallAsync(SharedView, play.Method, args);
            if (play.Method == "StopAllTimer")
            {
                await client.NextDealAsync(play.Side);
            }
            sent.Add(args);
        }
        return sent.ToArray();
    }
}
