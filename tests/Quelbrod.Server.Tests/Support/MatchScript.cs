using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Server.Tests.Support;

/// <summary>One match call as a test plays it: by the host (side +1) or the guest (side −1).</summary>
public sealed record Play(int Side, string Method, params WireValue[] Args)
{
    public override string ToString() => $"{Side:+0;-0} {Method}({string.Join(", ", Args)})";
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

    /// <summary>One whole turn with one die (power 0) or two (power 1), ending with the hand-over.</summary>
    public static Play[] Throw(int side, int power, int points) => power == 1
        ?
        [
            new(side, "ShowPowers", WireValue.Of(1)),
            new(side, "StopAllTimer"),
            new(side, "DisableDice", WireValue.Of(side)),
            new(side, "Move", WireValue.Of(points)),
            new(side, "DisableDice", WireValue.Of(side)),
            new(side, "TogglePlayerTurn", WireValue.Of(-side)),
        ]
        :
        [
            new(side, "ShowPowers", WireValue.Of(0)),
            new(side, "StopAllTimer"),
            new(side, "Move", WireValue.Of(points)),
            new(side, "DisableDice", WireValue.Of(side)),
            new(side, "TogglePlayerTurn", WireValue.Of(-side)),
        ];

    public static Play[] Bomb(int side, int points) =>
    [
        new(side, "ShowPowers", WireValue.Of(2)),
        new(side, "StopAllTimer"),
        new(side, "BombedPlayer", WireValue.Of(points), WireValue.Of(-side)),
        new(side, "TogglePlayerTurn", WireValue.Of(-side)),
    ];

    /// <summary>Makes each call and waits until the server has handled it, so the order across both is the script's.</summary>
    public static async Task PlayAsync(TestClient host, TestClient guest, IEnumerable<Play> plays)
    {
        foreach (var play in plays)
        {
            await (play.Side == Host ? host : guest).CallAsync(SharedView, play.Method, play.Args);
        }
    }
}
