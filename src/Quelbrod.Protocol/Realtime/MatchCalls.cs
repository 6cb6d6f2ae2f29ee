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
}

/// <summary>Room names with a meaning of their own.</summary>
public static class RoomNames
{
    /// <summary>"PRIVATE_" + a user id: that user's challenge room, which only the two players of the challenge may enter.</summary>
    public const string PrivatePrefix = "PRIVATE_";
}
