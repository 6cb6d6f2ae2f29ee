using Quelbrod.Game.Match;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Ui;

/// <summary>Reloads the scene behind a slow fading overlay and answers the back key (Escape).</summary>
/// <remarks>
/// Lives on an object kept across loads, so the fade-out after a reload is run by the same instance that
/// faded in. A load requested while one is under way is dropped.
/// </remarks>
public sealed class Navigation : Behaviour
{
    public static Navigation? Instance;

    public Canvas canvas = null!;
    public Image panel = null!;
    public float loadingTime = 0.6f;
    public bool isLoading;
    public bool autoHideLoadingPanel = true;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    protected override void Update()
    {
        if (Input.backDown) Back();
    }

    public void LoadScene(int level, bool isToAnimate)
    {
        if (isLoading) return;
        isLoading = true;
        StartRoutine(Load(level, isToAnimate));
    }

    IEnumerator Load(int level, bool isToAnimate)
    {
        if (isToAnimate)
        {
            panel.color = panel.color.WithAlpha(0);
            canvas.GameObject.SetActive(true);
            yield return Actions.FadeTo(panel, 1, loadingTime);
        }
        DevLog.Write("Loading scene " + level);
        Host.LoadScene(level);
        // The engine loads at the end of this frame; the next frame runs in the new scene.
        yield return null;
        if (autoHideLoadingPanel) yield return FadeOut();
    }

    /// <summary>Fades the overlay out on demand (when the automatic fade-out is switched off).</summary>
    public void EndLoad() => StartRoutine(FadeOut());

    IEnumerator FadeOut()
    {
        yield return Actions.FadeTo(panel, 0, loadingTime);
        canvas.GameObject.SetActive(false);
        isLoading = false;
    }

    /// <summary>The back action, first matching rule wins.</summary>
    public void Back()
    {
        // The platform's purchase sheet is over everything; the back key answers it with "Cancel".
        if (Store.PurchaseSheet.Instance.IsAlive() && Store.PurchaseSheet.Instance!.IsShown)
        {
            Store.PurchaseSheet.Instance.Cancel();
            return;
        }
        if (Ads.AdViews.BackOut())
            return;
        if (PopUp.IsOpen())
        {
            PopUp.Close(null);
            return;
        }
        if (Social.ProfileManager.BackOut())
            return;
        if (Store.IncentivePopUp.IsOpenNow())
        {
            Store.IncentivePopUp.Instance!.StartToClose(_ => { }, false);
            return;
        }
        if (Multiplayer.MultiplayerManager.WaitingForFriend is { } wait)
        {
            wait.CancelFriendWait();
            return;
        }
        if (Controllers.self.IsAlive() && Controllers.self!.multiplayerController is { } search && search.CancelSearch())
            return;
        // Once an opponent or the bot is found the match is seconds away: nothing to go back to.
        if (Multiplayer.MultiplayerManager.Instance.IsAlive() && Multiplayer.MultiplayerManager.Instance!.searchingPanel is { ActiveInHierarchy: true } && !GlobalData.isInGamePlay)
            return;
        if (UIGamesScreens.Instance.IsAlive() && UIGamesScreens.Instance!.IsOpen)
        {
            UIGamesScreens.Instance.Close();
            return;
        }
        if (UI.IsStorePageLive())
        {
            LoadScene(0, true);
            return;
        }
        // The gift pages leave as their own back buttons do, which wait while a box is opening.
        if (Store.UIFreeGift.Instance.IsAlive())
        {
            Store.UIFreeGift.Instance!.Back();
            return;
        }
        if (Store.UICharacterGift.Instance.IsAlive())
        {
            Store.UICharacterGift.Instance!.Back();
            return;
        }
        // Paused, the back key goes back to the match.
        if (MatchPause.IsPaused)
        {
            if (UIGamePlay.Instance.IsAlive()) UIGamePlay.Instance!.Resume();
            else MatchPause.Resume();
            return;
        }
        if (UIPassAndPlay.Instance.IsAlive() && UIPassAndPlay.Instance!.IsOpen)
        {
            UIPassAndPlay.Instance.Close();
            return;
        }
        // On the menu the how-to-play card and then the settings group close before the game asks to quit.
        if (UIGameInfo.Instance.IsAlive() && UIGameInfo.Instance!.GameObject.ActiveInHierarchy)
        {
            UIGameInfo.Instance.Hide();
            return;
        }
        if (UIMenu.Instance.IsAlive() && UIMenu.Instance!.settingsMoreButton.ActiveInHierarchy)
        {
            if (!UIMenu.Instance.isTogglingSettingsButton) UIMenu.Instance.ToggleSettingsButton();
            return;
        }
        // During a match the back key asks, as the header's leave button does.
        if (GlobalData.isInGamePlay)
        {
            if (UIGamePlay.Instance.IsAlive()) UIGamePlay.Instance!.Leave();
            else GameManager.Instance?.DoPause();
            return;
        }
        PopUp.Open("", "ARE YOU SURE YOU WANT TO EXIT?", "YES", "NO", false, _ => Quit(), _ => { });
    }

    void Quit()
    {
        DevLog.Write("Quit");
        Host.Quit();
    }
}
