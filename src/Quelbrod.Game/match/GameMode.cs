namespace Quelbrod.Game.Match;

/// <summary>How the opponent of a match is provided.</summary>
public enum GameMode
{
    PlayOffline = 0,
    PlayWithBot = 1,
    Multiplayer = 2,
    PlayWithFriends = 3,
    /// <summary>Two people on this machine, taking turns on one screen.</summary>
    PassAndPlay = 4,
}
