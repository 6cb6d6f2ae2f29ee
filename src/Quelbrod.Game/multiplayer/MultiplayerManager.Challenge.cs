using Quelbrod.Game.Match;
using Quelbrod.Game.Social;
using Quelbrod.Game.Ui;
using Quelbrod.Protocol.Push;

namespace Quelbrod.Game.Multiplayer;

/// <summary>A friend's challenge: the pushes that carry it, and the private room it is played in.</summary>
public sealed partial class MultiplayerManager
{
    bool listeningForPushes;

    void ListenForChallenges(bool listen)
    {
        if (listen == listeningForPushes) return;
        listeningForPushes = listen;
        if (listen) PushNotification.OnNotificationRecieved += OnNotificationRecieved;
        else PushNotification.OnNotificationRecieved -= OnNotificationRecieved;
    }

    /// <summary>
    /// A push: "challenge" offers to host the challenger's private room, "accepted" offers to join our own.
    /// With both keys the challenge wins; with neither the push is not ours.
    /// </summary>
    public void OnNotificationRecieved(IReadOnlyDictionary<string, string> additionalData, string message)
    {
        if (additionalData.TryGetValue(PushVocabulary.Challenge, out var challenger) && !string.IsNullOrEmpty(challenger))
            ProfileManager.DownloadProfilePic(challenger, picture =>
                ShowOffer(message, "ACCEPT", picture, () => AcceptChallenge(challenger, FriendNameIn(message, ChallengeSuffix))));
        else if (additionalData.TryGetValue(PushVocabulary.Accepted, out var friend) && !string.IsNullOrEmpty(friend))
            ProfileManager.DownloadProfilePic(friend, picture =>
                ShowOffer(message, "PLAY NOW", picture, () => PlayAcceptedChallenge(friend, FriendNameIn(message, AcceptedSuffix))));
    }

    // A text bar's timer closes whatever bar is up when it fires ("Challenge sent to ..." has one): an offer
    // waits for it, or a friend who accepts at once would find the challenger's "PLAY NOW" gone unseen.
    void ShowOffer(string message, string button, Texture? picture, Action submit)
    {
        if (IsDestroyed) return;
        StartRoutine(Offer());
        IEnumerator Offer()
        {
            while (Time.time <= SnackBarService.textTimerEndsAt) yield return null;
            // One more frame: the timer may run after this routine in the frame it fires.
            yield return null;
            SnackBarService.Show(message, button, picture, _ => submit(), null);
        }
    }

    void AcceptChallenge(string challengerId, string friendName)
    {
        if (!CanLeaveForFriendMatch()) return;
        Replay.lastFriend = (challengerId, friendName);
        HostPrivately(challengerId);
        WaitForFriend(friendName);
    }

    void PlayAcceptedChallenge(string friendId, string friendName)
    {
        if (!CanLeaveForFriendMatch()) return;
        Replay.lastFriend = (friendId, friendName);
        JoinPrivately(PRIVATE_PREFIX + ProfileManager.GetUserId());
        WaitForFriend(friendName);
    }

    const string ChallengeSuffix = " is challenging you!", AcceptedSuffix = " has accepted your challenge! Play Now!";

    // The pushes carry the sender's name only inside their text.
    static string FriendNameIn(string message, string suffix) =>
        message.EndsWith(suffix, StringComparison.Ordinal) && message.Length > suffix.Length ? message[..^suffix.Length] : "Your friend";

    // A match under way is not dropped for a challenge, and the player is told; from the menu the panels give way to the search.
    bool CanLeaveForFriendMatch()
    {
        if (IsDestroyed) return false;
        if (GlobalData.isInGamePlay || GlobalData.isGameOver)
        {
            DevLog.Write("Challenge not taken: a match is on");
            SnackBarService.Show("Finish this match first, then ask your friend to challenge you again.", null);
            return false;
        }
        if (ProfileManager.Instance is { IsOpen: true } panel) panel.Close();
        GameManager.Instance?.DoPlayWithFriends();
        return true;
    }

    /// <summary>In the challenger's room, the one who accepted tells the challenger to come.</summary>
    void SendAcceptance()
    {
        if (string.IsNullOrEmpty(userId)) return;
        PushNotification.SendNotification(userId, PushVocabulary.Accepted, ProfileManager.GetUserId(),
            ProfileManager.GetName() + " has accepted your challenge! Play Now!", _ => { });
    }
}
