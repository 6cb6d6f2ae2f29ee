using Quelbrod.Game.Match;
using Quelbrod.Game.Sound;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Store;

/// <summary>The free-gift box page: the box drops in, a tap opens it, and it pays a random amount of coins.</summary>
public sealed class UIFreeGift : Behaviour
{
    public static UIFreeGift? Instance;

    public GameObject? backButton, tutorial;
    /// <summary>The way back before the box is opened; hidden while it opens.</summary>
    public GameObject? leaveButton;
    /// <summary>"NEXT GIFT IN 5:59:58", once this gift is paid.</summary>
    public Text? nextGiftText;
    /// <summary>"DAY 3 STREAK · +20 BONUS", once this gift is paid.</summary>
    public Text? streakText;
    public GameObject UIGiftBox = null!, UIGiftBoxHolder = null!;
    public Text UIGiftValue = null!;
    public ParticleSystem? coinParticleSystem;
    public Animator? UIGiftBoxAnimator;
    /// <summary>The coin counter of the page, hidden while the box is shown.</summary>
    public GameObject? rubyParent;
    public bool isToClose = true;
    public List<int> giftvalues = new() { 20, 20 };

    protected override void OnEnable()
    {
        Instance = this;
        rubyParent?.SetActive(false);
        StartRoutine(Arrive());
    }

    protected override void OnDisable()
    {
        if (Instance == this) Instance = null;
        rubyParent?.SetActive(true);
    }

    IEnumerator Arrive()
    {
        UIGiftBox.SetActive(true);
        UIGiftValue.GameObject.SetActive(false);
        // CLAIM comes with the coins; until then the page's way out is its back button.
        backButton?.SetActive(false);
        leaveButton?.SetActive(true);
        nextGiftText?.GameObject.SetActive(false);
        streakText?.GameObject.SetActive(false);
        UIGiftBoxHolder.Transform.LocalPosition = new Vector3(0, 530, 0);
        yield return Actions.Move(UIGiftBoxHolder, Vector3.Zero, 0.2f);
        yield return new WaitForSeconds(0.17f);
        yield return Actions.ZoomTo(UIGiftBoxHolder, new Vector3(1, 0.75f, 1), 0.1f);
        yield return Actions.ZoomTo(UIGiftBoxHolder, Vector3.One, 0.1f);
    }

    /// <summary>The tap on the box; every tap opens (and pays) once more.</summary>
    public void OpenGiftBox() => StartRoutine(Opening());

    IEnumerator Opening()
    {
        IncentiveService.SaveCurrentTime(IncentiveService.DAILY_OFFER_TIME);
        IncentiveService.SetFlagToFirstTimeOffer();
        isToClose = false;
        tutorial?.SetActive(false);
        backButton?.SetActive(false);
        leaveButton?.SetActive(false);
        UIGiftBoxAnimator?.SetTrigger("triggerToOpen");
        yield return new WaitForSeconds(1);
        SoundManager.PlaySound(SoundManager.Instance?.celebrate);
        UIGiftBox.SetActive(false);
        GetRandomGiftValue();
        var streak = GiftStreak.ClaimText(GiftStreak.Claim());
        if (streakText != null)
        {
            streakText.text = streak;
            streakText.GameObject.SetActive(streak != "");
        }
        UIGiftValue.GameObject.SetActive(true);
        coinParticleSystem?.Play();
        backButton?.SetActive(true);
        nextGiftText?.GameObject.SetActive(true);
        isToClose = true;
    }

    protected override void Update()
    {
        if (nextGiftText is { } label && label.GameObject.ActiveSelf) label.text = "NEXT GIFT IN " + NextGiftIn();
    }

    /// <summary>The time until the next free gift is due, as h:mm:ss.</summary>
    public static string NextGiftIn()
    {
        var last = IncentiveService.GetTime(Prefs.GetString(IncentiveService.DAILY_OFFER_TIME)) ?? Timestamps.Now;
        var left = last.AddHours(IncentiveService.MAX_HOURS_TO_SHOW_DAILY_OFFER) - Timestamps.Now;
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        return $"{(int)left.TotalHours}:{left.Minutes:00}:{left.Seconds:00}";
    }

    public int GetRandomGiftValue()
    {
        int amount = giftvalues[Rand.Range(0, giftvalues.Count)];
        StoreManager.GiveProduct(StoreManager.DEFAULT_VIRTUAL_CURENCY, amount);
        UIGiftValue.text = amount.ToString();
        return amount;
    }

    public void Back()
    {
        if (!isToClose) return;
        SoundManager.PlaySound(SoundManager.Instance?.button);
        Navigation.Instance?.LoadScene(0, true);
    }

    // A page swap away from the gift asks the page to finish; it has nothing to wait for.
    void OnUIDisabling(Action<bool> isFinished) => isFinished(true);
}

/// <summary>The character gift page: the car brings a box; opening it spends coins on a character not yet owned.</summary>
public sealed class UICharacterGift : Behaviour
{
    public static UICharacterGift? Instance;

    public GameObject? UIBackButton, UIUseCoinButton;
    public GameObject UICar = null!, UIGiftBox = null!, UIGiftBoxHolder = null!;
    public Animator? UIGiftBoxAnimator;
    public ParticleSystem? particle;
    public GameObject? rubyParent;
    /// <summary>Where the won character's picture is shown once the box is open.</summary>
    public Image? revealed;
    public Text? revealedName;
    public bool isToClose = true;
    public bool isFinished;
    /// <summary>The cell selected on leaving: the character the box gave.</summary>
    public ItemInfo? info;

    protected override void OnEnable()
    {
        Instance = this;
        rubyParent?.SetActive(false);
        StartRoutine(Arrive());
    }

    protected override void OnDisable()
    {
        if (Instance == this) Instance = null;
    }

    IEnumerator Arrive()
    {
        UIGiftBox.SetActive(true);
        yield return Actions.Move(UICar, Vector3.Zero, 0.2f);
        yield return new WaitForSeconds(0.17f);
        yield return Actions.ZoomTo(UICar, new Vector3(0.9f, 1, 1), 0.1f);
        yield return Actions.ZoomTo(UICar, Vector3.One, 0.1f);
    }

    /// <summary>The tap on the box or the use-coins button; a second tap while it opens is ignored.</summary>
    public void OpenGiftBox()
    {
        if (!isToClose || isFinished) return;
        var won = PurchaseManager.UnlockRandomCharacter();
        if (won == null)
        {
            PurchaseManager.NotEnoughForGift();
            return;
        }
        isToClose = false;
        info = won;
        StartRoutine(Opening(won));
    }

    IEnumerator Opening(ItemInfo won)
    {
        UIBackButton?.SetActive(false);
        UIUseCoinButton?.SetActive(false);
        UIGiftBox.Transform.SetParent(Transform, true);
        yield return Actions.Move(UICar, new Vector3(20, 0, 0), 0.2f);
        StartRoutine(Actions.Move(UIGiftBox, Vector3.Zero, 0.2f));
        StartRoutine(Actions.ZoomTo(UIGiftBoxHolder, new Vector3(1.5f, 1.5f, 1), 0.2f));
        yield return Actions.Move(UICar, new Vector3(-850, 0, 0), 0.2f);
        UIGiftBoxAnimator?.SetTrigger("triggerToOpen");
        yield return new WaitForSeconds(1);
        SoundManager.PlaySound(SoundManager.Instance?.celebrate);
        particle?.Play();
        UIGiftBox.SetActive(false);
        if (revealed != null)
        {
            revealed.sprite = Scene.Content.Characters.Portrait(won.GameObject.Name);
            revealed.GameObject.SetActive(true);
        }
        if (revealedName != null) revealedName.text = Scene.Content.Characters.DisplayName(won.GameObject.Name);
        UIBackButton?.SetActive(true);
        isToClose = true;
        isFinished = true;
    }

    public void Back()
    {
        if (!isToClose) return;
        SoundManager.PlaySound(SoundManager.Instance?.button);
        if (info != null) PurchaseManager.Select(info, true);
        rubyParent?.SetActive(true);
        Navigation.Instance?.LoadScene(0, true);
    }

    void OnUIDisabling(Action<bool> isFinished) => isFinished(true);
}
