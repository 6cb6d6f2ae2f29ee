using Quelbrod.Game.Ads;
using Quelbrod.Game.Match;
using Quelbrod.Game.Social;
using Quelbrod.Game.Sound;

namespace Quelbrod.Game.Ui.Pages;

/// <summary>The handlers the buttons of every page point at; most click, then hand over to the service that acts.</summary>
/// <remarks>Stateless: each page carries one and its buttons call it.</remarks>
public sealed partial class UIButton : Behaviour
{
    static void Click() => SoundManager.PlaySound(SoundManager.Instance?.button);

    // A match can start only from the menu: not during one, not after one, not from the store.
    static bool CanStartMatch() => !GlobalData.isInGamePlay && !GlobalData.isGameOver && !UI.IsStorePageLive();

    public void Back()
    {
        Click();
        Navigation.Instance?.Back();
    }

    public void Home()
    {
        Click();
        Navigation.Instance?.LoadScene(0, true);
    }

    public void Replay()
    {
        Click();
        GameManager.Instance?.DoReplay();
    }

    public void Play()
    {
        // Checked before Click, so a refused press is silent: with isGameOver true, neither the
        // sound nor DoPlay runs.
        if (!CanStartMatch()) return;
        Click();
        GameManager.Instance?.DoPlay(true);
    }

    public void PlayOffline()
    {
        if (!CanStartMatch()) return;
        Click();
        GameManager.Instance?.DoPlayOffline();
    }

    /// <summary>PASS &amp; PLAY: the setup of two names and figures opens; its START begins the match.</summary>
    public void PlayPassAndPlay()
    {
        if (!CanStartMatch()) return;
        Click();
        UIPassAndPlay.Instance?.Open();
    }

    public void PlayMultiplayer()
    {
        Click();
        GameManager.Instance?.DoPlayMultiplayer();
    }

    public void PlayWithFriends()
    {
        Click();
        Social.ProfileManager.ShowFriends();
    }

    public void OpenProfile()
    {
        Click();
        Social.ProfileManager.ShowProfile(null);
    }

    public void ShowHome() => UIMenu.Instance?.ShowHome();

    public void Settings()
    {
        UIMenu.Instance?.OpenSettingsButton();
        Click();
    }

    public void CloseSettingsButton() => UIMenu.Instance?.CloseSettingsButton();

    public void Purchase()
    {
        // Set before Show runs, so the flag is already true while the store page is being opened.
        GlobalData.isInPurchasePage = true;
        Click();
        var ui = UI.Instance;
        ui?.Show(ui.storeTemplate, true, true);
    }

    public void Rank() => Click();

    public void Share()
    {
        // Reported ahead of the share call, so it counts presses, even when there is no
        // SocialService instance.
        AnalyticsService.Report(AnalyticsService.SHARE_BUTTON_CLICKED);
        Click();
        SocialService.Instance?.Share(requestPermission: true);
    }

    public void Leaderboard()
    {
        Click();
        SocialService.ShowLeaderBoard();
    }

    public void Achievements()
    {
        Click();
        SocialService.ShowAchievement();
    }

    public void ToggleSound()
    {
        // Click and the icon update sit in the callback because the icon needs the isOn value that
        // ToggleSound passes back.
        SoundManager.Instance?.ToggleSound(isOn =>
        {
            Click();
            UISound.UpdateSoundIcon(isOn);
        });
    }

    public void PlayButtonSound() => Click();

    /// <summary>
    /// Deactivates the whole object, so the button disappears instead of staying visible but
    /// unclickable.
    /// </summary>
    public void DisableButton(GameObject b) => b.SetActive(false);

    public void DeactiveButton(GameObject g) => g.SetActive(false);
}
