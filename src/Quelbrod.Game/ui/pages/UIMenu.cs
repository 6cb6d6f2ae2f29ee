using Quelbrod.Game.CrossPromo;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Sound;
using Quelbrod.Game.Store;

namespace Quelbrod.Game.Ui.Pages;

/// <summary>The menu page: the home section with the play buttons, and the settings group that slides in and out.</summary>
public sealed class UIMenu : Behaviour
{
    public static UIMenu? Instance;

    const float SlideTime = 0.3f;

    public GameObject menuButtons = null!;
    public GameObject settingsMoreButton = null!;
    /// <summary>The store button; shown only once a store page exists.</summary>
    public GameObject? storeButton;
    public bool isTogglingSettingsButton;
    public Animator? anim;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        UISound.UpdateSoundIcon(SoundManager.isSound);
        UIGamePlayCurrency.UpdateCurrency(StoreManager.GetBalance("VIRTUAL_CURRENCY"));
        storeButton?.SetActive(UI.Instance?.storeTemplate != null);
        CloseSettingsButton();
    }

    public void ShowHome() => anim?.SetTrigger("Home");

    public void HideHome() => anim?.SetTrigger("HideHomeSection");

    public void OpenSettingsButton() => settingsMoreButton.SetActive(true);

    public void CloseSettingsButton() => settingsMoreButton.SetActive(false);

    /// <summary>The animated switch between the home buttons and the settings group; a tap during a slide is ignored.</summary>
    public void ToggleSettingsButton()
    {
        if (isTogglingSettingsButton) return;
        SoundManager.PlaySound(SoundManager.Instance?.button);
        isTogglingSettingsButton = true;
        StartRoutine(menuButtons.ActiveSelf ? OpenSettings() : CloseSettings());
    }

    IEnumerator OpenSettings()
    {
        settingsMoreButton.SetActive(true);
        yield return MoveX(menuButtons, -20, SlideTime);
        StartRoutine(MoveX(menuButtons, 600, SlideTime));
        yield return MoveX(settingsMoreButton, 20, SlideTime);
        StartRoutine(MoveX(settingsMoreButton, 0, SlideTime));
        menuButtons.SetActive(false);
        isTogglingSettingsButton = false;
    }

    IEnumerator CloseSettings()
    {
        menuButtons.SetActive(true);
        yield return MoveX(settingsMoreButton, 20, SlideTime);
        StartRoutine(MoveX(settingsMoreButton, -600, SlideTime));
        yield return MoveX(menuButtons, -20, SlideTime);
        StartRoutine(MoveX(menuButtons, 0, SlideTime));
        settingsMoreButton.SetActive(false);
        isTogglingSettingsButton = false;
    }

    // The slide moves x only; y and z stay what they are when the move starts.
    static IEnumerator MoveX(GameObject target, float x, float duration)
    {
        var p = target.Transform.LocalPosition;
        return Actions.Move(target, new Vector3(x, p.Y, p.Z), duration);
    }

    public void OpenMultiplayerView() => MultiplayerManager.OpenMenu();

    public void Back() => Navigation.Instance?.LoadScene(0, true);

    void OnUIDisabling(Action<bool> isFinished)
    {
        CrossPromotion.CloseThumbnail();
        isFinished(true);
    }
}
