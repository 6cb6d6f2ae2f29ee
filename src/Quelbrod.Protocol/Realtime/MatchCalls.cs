namespace Quelbrod.Protocol.Realtime;

/// <summary>
/// The names of the match calls one player's game makes to the other's, spelled once for the games and the
/// server: <see cref="RemoteCallVocabulary.Methods"/> gives each its argument kinds, the server's referee its rules.
/// </summary>
public static class MatchCalls
{
    public const string ShowPowers = "ShowPowers";
    public const string StopAllTimer = "StopAllTimer";
    public const string TurnDiceFaces = "TurnDiceFaces";
    public const string Move = "Move";
    public const string DisableDice = "DisableDice";
    public const string BombedPlayer = "BombedPlayer";
    public const string TogglePlayerTurn = "TogglePlayerTurn";
    public const string UpdateNameAndImage = "UpdateNameAndImage";
    public const string PlayerReadyInLobby = "PlayerReadyInLobby";
    public const string InitPlayerSkin = "InitPlayerSkin";
    public const string InitDiceSkin = "InitDiceSkin";
    public const string BoardSeed = "BoardSeed";

    /// <summary>(index): a quick emote of the fixed set, shown on the sender's card.</summary>
    public const string Emote = "Emote";

    /// <summary>(): after a match, the sender would play the same opponent again.</summary>
    public const string OfferRematch = "OfferRematch";

    /// <summary>(accepted, 1 or 0): the answer to the other side's rematch offer.</summary>
    public const string AnswerRematch = "AnswerRematch";
}

/// <summary>The quick emotes both games show, by their index on the wire.</summary>
public static class Emotes
{
    public static IReadOnlyList<string> Texts { get; } = ["GOOD LUCK", "NICE!", "OOPS", "WELL PLAYED", "HURRY!", "HA HA!"];

    public static int Count => Texts.Count;

    /// <summary>At most this many emotes a side within <see cref="WindowSeconds"/>; the rest are dropped.</summary>
    public const int PerWindow = 5;

    public const int WindowSeconds = 60;
}

/// <summary>Room names with a meaning of their own.</summary>
public static class RoomNames
{
    /// <summary>"PRIVATE_" + a user id: that user's challenge room, which only the two players of the challenge may enter.</summary>
    public const string PrivatePrefix = "PRIVATE_";

    /// <summary>"rematch_" + random letters: the unlisted room the server names for two players' rematch.</summary>
    public const string RematchPrefix = "rematch_";
}
