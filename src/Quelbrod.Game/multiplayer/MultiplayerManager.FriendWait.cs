using Quelbrod.Game.Match;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Multiplayer;

/// <summary>
/// The wait in a friend's private room. A friend match has no bot to fall back on, so the wait is bounded:
/// the card names the friend and has a cancel, and after <see cref="friendWaitSeconds"/> it gives up and
/// says the friend did not come.
/// </summary>
public sealed partial class MultiplayerManager
{
    public float friendWaitSeconds = 30;
    /// <summary>The friend the private room waits for; null when no friend is awaited.</summary>
    public string? awaitedFriend;

    /// <summary>A wait for a friend ended without the friend (given up or cancelled); the unattended player stops on it.</summary>
    [field: ProcessWide] public static event Action? FriendWaitEnded;

    Routine? friendWait;

    public bool IsWaitingForFriend => awaitedFriend != null;

    /// <summary>The friend wait of the live manager, if any.</summary>
    public static MultiplayerManager? WaitingForFriend => Instance.IsAlive() && Instance!.IsWaitingForFriend ? Instance : null;

    void WaitForFriend(string friendName)
    {
        if (friendWait != null) StopRoutine(friendWait);
        awaitedFriend = friendName;
        searchingOpponent?.WaitFor(friendName);
        DevLog.Write($"Waiting {friendWaitSeconds:0} s for {friendName}");
        friendWait = StartRoutine(FriendWait());
    }

    IEnumerator FriendWait()
    {
        for (float waited = 0; waited < friendWaitSeconds; waited += Time.deltaTime) yield return null;
        friendWait = null;
        DevLog.Write("Friend wait over: " + awaitedFriend + " did not come");
        EndFriendWait(IsRematch ? awaitedFriend + " has left" : awaitedFriend + " did not come. Challenge them again when they are free.");
    }

    /// <summary>The card's cancel and the back key: leave the private room and go back to the menu.</summary>
    public void CancelFriendWait()
    {
        if (!IsWaitingForFriend) return;
        DevLog.Write("Friend wait cancelled");
        EndFriendWait(null);
    }

    // The friend is in the room: from here the match's own handshake and its time-outs take over.
    void FriendArrived()
    {
        if (!IsWaitingForFriend) return;
        if (friendWait != null) StopRoutine(friendWait);
        friendWait = null;
        awaitedFriend = null;
        searchingOpponent?.WaitFor(null);
    }

    void EndFriendWait(string? message)
    {
        if (friendWait != null) StopRoutine(friendWait);
        friendWait = null;
        awaitedFriend = null;
        (isPrivate, isHosting, userId) = (false, false, null);
        searchingOpponent?.WaitFor(null);
        Close(disconnect: true);
        GameManager.CURRENT_MODE = GameMode.PlayOffline;
        if (message != null) SnackBarService.Show(message, null);
        FriendWaitEnded?.Invoke();
    }
}
