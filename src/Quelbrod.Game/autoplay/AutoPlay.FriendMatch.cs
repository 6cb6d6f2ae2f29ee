using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Social;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Autoplay;

/// <summary>The social account an autoplayer signs in with, typed into the sign-in dialog as a person would.</summary>
public sealed record AutoplayAccount(string UserName, string Password);

/// <summary>
/// A friend match played by the autoplayer: it signs in from the friends view, then either challenges the
/// first friend listed and plays once the friend accepts ("challenge"), or waits for a challenge and accepts
/// it ("accept"). Every step is a tap or typed text on the screens a person sees.
/// </summary>
public sealed partial class AutoPlay
{
    /// <summary>"challenge", "accept", or null for the other modes.</summary>
    public string? friendMode;
    public AutoplayAccount? account;

    SocialLoginPrompt? promptAnswered;
    bool challengeSent;
    float emptyListSince = -1;

    // Nobody came to the private room: an unattended run has nothing left to do.
    void OnFriendWaitEnded()
    {
        if (quitting || friendMode == null) return;
        quitting = true;
        DevLog.Write("Autoplay done: the friend wait ended");
        Host.Quit();
    }

    void DecideFriendMatch()
    {
        var pm = ProfileManager.Instance;
        var login = SocialLoginView.Instance;
        if (login.IsAlive() && login!.IsOpen && login.prompt is { Busy: false } prompt && !ReferenceEquals(prompt, promptAnswered))
        {
            promptAnswered = prompt;
            SignIn(login);
            return;
        }
        if (login.IsAlive() && login!.IsOpen) return;

        if (SnackBarService.IsShown() && SnackBarService.Instance!.imageView.GameObject.ActiveSelf)
        {
            var wanted = friendMode == "accept" ? "ACCEPT" : "PLAY NOW";
            var bar = SnackBarService.Instance.imageView;
            if (bar.submitMessage?.text == wanted && bar.GameObject.Find("Submit") is { } submit)
            {
                Act();
                // The log keeps its words whatever the button's case.
                DevLog.Write("Autoplay: " + (friendMode == "accept" ? "Accept" : "Play Now"));
                steps.Enqueue(Tap(submit));
                steps.Enqueue(Frames(5));
                return;
            }
        }
        if (MultiplayerManager.Instance is { searchingPanel: { ActiveSelf: true } }) return;
        if (!pm.IsAlive()) return;

        bool signedIn = GameServices.Current.Social is { IsLoggedIn: true } && ProfileManager.GetUserId() != "";
        bool doneHere = signedIn && (friendMode == "accept" || challengeSent);
        if (doneHere)
        {
            // Out of the way of the snack bar: close whatever view is open and wait.
            if (pm!.IsOpen && pm.openedSection != null && CloseButtonOf(pm.openedSection) is { } close) { Act(); steps.Enqueue(Tap(close)); steps.Enqueue(Frames(20)); }
            return;
        }
        if (!pm!.IsOpen || pm.openedSection == null)
        {
            if (TapButton("PlayerCard")) { Act(); steps.Enqueue(Frames(20)); }
            return;
        }
        if (pm.openedSection == pm.profileSection || pm.openedSection == pm.errorSection)
        {
            if (TapButton(pm.openedSection == pm.errorSection ? "ErrorOk" : "FriendsButton")) { Act(); steps.Enqueue(Frames(20)); }
            return;
        }
        if (pm.openedSection != pm.friendsSection) return;
        if (pm.loginOption.ActiveSelf)
        {
            if (TapButton("ConnectButton")) { Act(); steps.Enqueue(Frames(10)); }
            return;
        }
        if (pm.noFriendsFound.ActiveSelf)
        {
            // The friend may not have signed in to the game yet: look again in a moment.
            if (emptyListSince < 0) emptyListSince = Time.time;
            if (Time.time - emptyListSince > 3) { emptyListSince = -1; Act(); pm.LoadFriends(); }
            return;
        }
        var row = pm.loadedFriendList.FirstOrDefault(r => r.IsAlive() && !r.isSent);
        if (row?.GameObject.Find("ChallengeButton") is { } challenge && pm.friendList.ActiveSelf)
        {
            Act();
            DevLog.Write("Autoplay: challenging " + row.nameText.text);
            steps.Enqueue(Tap(challenge));
            steps.Enqueue(Frames(30));
            // Sent once the row says so: a list loaded again under the tap takes the row away, and the tap with it.
            steps.Enqueue(() =>
            {
                challengeSent = pm.loadedFriendList.Any(r => r.IsAlive() && r.isSent);
                if (!challengeSent) DevLog.Write("Autoplay: the challenge did not go out; trying again");
                return true;
            });
        }
    }

    void SignIn(SocialLoginView login)
    {
        Act();
        if (account == null)
        {
            // Nothing to type: the dialog waits for the person at the keyboard.
            DevLog.Write("Autoplay: no account to sign in with; the sign-in waits");
            return;
        }
        steps.Enqueue(Tap(login.userNameInput.GameObject));
        steps.Enqueue(() => { Input.FeedText(account.UserName); return true; });
        steps.Enqueue(Frames(2));
        steps.Enqueue(Tap(login.passwordInput.GameObject));
        steps.Enqueue(() => { Input.FeedText(account.Password); return true; });
        steps.Enqueue(Frames(2));
        steps.Enqueue(() => { TapButton("SignInButton"); return true; });
        steps.Enqueue(Frames(3));
    }

    static GameObject? CloseButtonOf(GameObject view) =>
        view.Transform.Children.Select(c => c.GameObject).FirstOrDefault(g => g.Name.StartsWith("Close", StringComparison.Ordinal) && g.ActiveSelf);
}
