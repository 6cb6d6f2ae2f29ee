using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Social;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Match;

/// <summary>What REPLAY starts again: a match of the kind just played.</summary>
public enum ReplayKind
{
    None,
    /// <summary>A new match against the bot on this machine.</summary>
    Offline,
    /// <summary>A new search for an online opponent (also after a search that ended with a bot).</summary>
    Online,
    /// <summary>A rematch offer to the friend just played.</summary>
    Friend,
    /// <summary>The same two people on this machine again.</summary>
    PassAndPlay,
}

/// <summary>
/// Carries REPLAY across the scene reload: the game-over page asks for it, and the fresh scene's reset starts
/// it once the menu is up.
/// </summary>
public static class Replay
{
    [ProcessWide] public static ReplayKind pending;

    /// <summary>The friend of the last friend match (their user id and name); null after any other kind of match.</summary>
    [ProcessWide] public static (string Id, string Name)? lastFriend;

    public static ReplayKind KindOfMatchPlayed() => GameManager.CURRENT_MODE switch
    {
        GameMode.PlayWithBot => ReplayKind.Online,
        GameMode.PassAndPlay => ReplayKind.PassAndPlay,
        GameMode.Multiplayer when MultiplayerManager.Instance is { isPrivate: true } && lastFriend != null => ReplayKind.Friend,
        GameMode.Multiplayer => ReplayKind.Online,
        _ => ReplayKind.Offline,
    };

    /// <summary>Starts the replay asked for before the reload, if any; the menu's reset calls it.</summary>
    public static void StartPending(GameManager game)
    {
        var kind = pending;
        pending = ReplayKind.None;
        switch (kind)
        {
            case ReplayKind.Offline:
                DevLog.Write("Replay: a new match against the bot");
                game.DoPlayOffline();
                break;
            case ReplayKind.Online:
                DevLog.Write("Replay: a new search");
                game.DoPlayMultiplayer();
                break;
            case ReplayKind.PassAndPlay:
                DevLog.Write("Replay: the same two players again");
                game.DoPlayPassAndPlay();
                break;
            case ReplayKind.Friend when lastFriend is { } friend:
                DevLog.Write("Replay: a rematch offer to " + friend.Name);
                ProfileManager.OfferRematch(friend.Id, friend.Name);
                break;
        }
    }

    internal static void ResetProcess()
    {
        pending = ReplayKind.None;
        lastFriend = null;
    }
}
