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
    /// <summary>REMATCH against the bot that wore a random profile: the same profile again, at once.</summary>
    SameBot,
    /// <summary>The rematch both online players agreed to, in the room the server named.</summary>
    Rematch,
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

    /// <summary>The rematch agreed on the game-over page: its room, whether this side makes it, and the opponent's name.</summary>
    [ProcessWide] public static (string Room, bool Host, string Opponent)? agreedRematch;

    /// <summary>The profile the bot of a bot-fallback match wore, for REMATCH.</summary>
    [ProcessWide] public static (string Name, Texture? Picture)? lastBot;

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
            case ReplayKind.SameBot when lastBot is { } bot && Controllers.self?.multiplayerController is { } lobby:
                DevLog.Write("Rematch: the same opponent again");
                MultiplayerController.IsBotMultiplayer = true;
                var info = lobby.GameObject.AddComponent<ProfileInfo>();
                (info.Name, info.profilePicTexture) = (bot.Name, bot.Picture);
                lobby.botInfo = info;
                lobby.StartRoutine(lobby.StartGameplay(GameMode.PlayWithBot));
                break;
            case ReplayKind.Rematch when agreedRematch is { } rematch:
                agreedRematch = null;
                GameManager.CURRENT_MODE = GameMode.Multiplayer;
                MultiplayerManager.Instance?.PlayRematch(rematch.Room, rematch.Host, rematch.Opponent);
                break;
        }
    }

    internal static void ResetProcess()
    {
        pending = ReplayKind.None;
        lastFriend = null;
        agreedRematch = null;
        lastBot = null;
    }
}
