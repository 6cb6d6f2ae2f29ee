using Quelbrod.Game.Sound;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Store;

/// <summary>The reward pop-up ("50 COINS!") and the coin-pack box the player gets when short of coins.</summary>
/// <remarks>
/// Opening: the panel dims to 0.7 while the box zooms 0 → 1.1 (0.2 s) and settles to 1 (0.2 s); it counts as
/// open from then. Closing: 1.1, then 0 (0.2 s each), then the pending callback with true. The back key closes
/// the message box without calling it.
/// </remarks>
public sealed class IncentivePopUp : Behaviour
{
    public static IncentivePopUp? Instance;

    const float DimAlpha = 0.7f, Step = 0.2f, Overshoot = 1.1f;

    public Canvas canvas = null!;
    public Image panel = null!;
    public GameObject popUpBox = null!, coinPopUpBox = null!;
    public Text buttonTextValue = null!;
    public GameObject? characterHolder;
    public GameObject? watchAd;
    public Text details = null!;
    public GameObject? showedCharacter;
    public GameObject? characterImage;
    public bool isOpen;
    public Action<bool>? isSubmitClicked;
    /// <summary>The coin-pack buttons' labels by pack size; each shows its price once the store has one.</summary>
    public Dictionary<int, Text> packLabels = new();

    Routine? sequence;

    protected override void Awake()
    {
        Singleton.Claim(ref Instance, this);
        canvas.GameObject.SetActive(false);
    }

    public static bool IsOpenNow() => Instance.IsAlive() && Instance!.isOpen;

    // The C key opens the coin box too; a "c" typed into a text field is only a letter.
    protected override void Update()
    {
        if (Instance != this || isOpen || canvas.GameObject.ActiveSelf || !Input.GetKeyDown(Key.C)) return;
        // A paused match's clock stands still, and the box's entrance would with it.
        if (Host.UI.FocusedField != null || PopUp.IsOpen() || PurchaseSheet.Instance is { IsShown: true } || Match.MatchPause.IsPaused) return;
        OpenCoinPopUp();
    }

    public static void Open(string details, string buttonTextValue, bool isToActiveCharacterHolder, Action<bool>? isButtonClicked)
    {
        if (!Instance.IsAlive()) { Engine.DevLog.Write("No reward pop-up for: " + details); return; }
        Instance!.DoOpen(details, buttonTextValue, isToActiveCharacterHolder, isButtonClicked);
    }

    void DoOpen(string text, string buttonText, bool withCharacter, Action<bool>? isButtonClicked)
    {
        characterImage?.SetActive(false);
        SoundManager.PlaySound(SoundManager.Instance?.popUp);
        isSubmitClicked = isButtonClicked;
        details.text = text;
        characterHolder?.SetActive(false);
        details.GameObject.SetActive(true);
        if (withCharacter)
        {
            characterHolder?.SetActive(true);
            details.GameObject.SetActive(false);
        }
        if (buttonText != "") buttonTextValue.text = buttonText;
        Run(Opening(false));
    }

    public static void OpenCoinPopUp()
    {
        if (Instance.IsAlive()) Instance!.Run(Instance.Opening(true));
    }

    IEnumerator Opening(bool coinBox)
    {
        canvas.GameObject.SetActive(true);
        StartRoutine(Actions.FadeTo(panel, DimAlpha, Step));
        popUpBox.Transform.LocalScale = Vector3.Zero;
        coinPopUpBox.Transform.LocalScale = Vector3.Zero;
        var box = coinBox ? coinPopUpBox : popUpBox;
        popUpBox.SetActive(!coinBox);
        coinPopUpBox.SetActive(coinBox);
        if (coinBox)
        {
            watchAd?.SetActive(Ads.AdService.IsVideoAvailable());
            ShowPackPrices();
        }
        yield return Actions.ZoomTo(box, new Vector3(Overshoot, Overshoot, 1), Step);
        yield return Actions.ZoomTo(box, Vector3.One, Step);
        isOpen = true;
    }

    /// <summary>"1000 COINS · $0.99": the price as the store sells the pack, or the coins alone while it is not known.</summary>
    public void ShowPackPrices()
    {
        foreach (var (coins, label) in packLabels)
        {
            var price = StoreManager.PriceOf(Catalogue.CoinPacks[coins]);
            label.text = coins + " COINS" + (string.IsNullOrEmpty(price) ? "" : " · " + price);
        }
    }

    /// <summary>The message box's button.</summary>
    public void ButtonAction()
    {
        SoundManager.PlaySound(SoundManager.Instance?.button);
        StartToClose(isSubmitClicked, false);
    }

    /// <summary>A close button of either box; the pending callback hears true as well.</summary>
    public void Cancel(bool isCoinPopUp)
    {
        SoundManager.PlaySound(SoundManager.Instance?.button);
        StartToClose(isSubmitClicked, isCoinPopUp);
    }

    public void StartToClose(Action<bool>? isClicked, bool isCoinPopUp) => Run(Closing(isClicked, isCoinPopUp));

    IEnumerator Closing(Action<bool>? isClicked, bool isCoinPopUp)
    {
        StartRoutine(Actions.FadeTo(panel, 0, Step));
        var box = isCoinPopUp ? coinPopUpBox : popUpBox;
        yield return Actions.ZoomTo(box, new Vector3(Overshoot, Overshoot, 1), Step);
        yield return Actions.ZoomTo(box, Vector3.Zero, Step);
        canvas.GameObject.SetActive(false);
        isOpen = false;
        isSubmitClicked = null;
        isClicked?.Invoke(true);
        if (showedCharacter.IsAlive()) Object.Destroy(showedCharacter);
    }

    // A new open or close replaces the running one, so an earlier close cannot shut the new box.
    void Run(IEnumerator sequenceSteps)
    {
        StopRoutine(sequence);
        sequence = StartRoutine(sequenceSteps);
    }
}
