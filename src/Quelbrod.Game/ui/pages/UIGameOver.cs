namespace Quelbrod.Game.Screens;

/// <summary>The game-over page: winner banner, the win reward, both players, the scores and what comes next.</summary>
public sealed class UIGameOver : Behaviour
{
    public static UIGameOver? Instance;

    public const int WinReward = 100;

    public UIProfile? playerProfile1, playerProfile2;
    public GameObject? winner1, winner2, winParticle;
    /// <summary>The offer boxes; the incentives decide which are shown.</summary>
    public GameObject? watchAd, freeGift, unlockItem, fbLike;
    public bool isToShowWinParticle;
    public Animator? anim;
    /// <summary>The store button; shown only once a store page exists.</summary>
    public GameObject? storeButton;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    protected override void Start()
    {
        winParticle?.SetActive(false);
        winner1?.SetActive(false);
        winner2?.SetActive(false);
        SoundManager.PlaySound(SoundManager.Instance?.gameOver);
        storeButton?.SetActive(UI.Instance?.storeTemplate != null);

        var controller = Controllers.self.IsAlive() ? Controllers.self!.playerController : null;
        var selfInfo = controller?.selfPlayerView?.GetComponent<ProfileInfo>();
        if (selfInfo != null) playerProfile1?.UpdateProfile(selfInfo);
        if (controller?.opponentPlayerInfo != null) playerProfile2?.UpdateProfile(controller.opponentPlayerInfo);

        if (controller != null && controller.selfWin)
        {
            winner1?.SetActive(true);
            winParticle?.SetActive(true);
            StoreManager.GiveProduct("VIRTUAL_CURRENCY", WinReward);
            PopUp.Open("Congratulations", "Got 100 Coins!", "OK", "", false, null, null);
            ScoreManager.p1Score = ScoreManager.GetBestScore() + 1;
        }
        else winner2?.SetActive(true);

        int balance = StoreManager.GetBalance("VIRTUAL_CURRENCY");
        UIPurchasePageCurrency.UpdateCurrency(balance);
        UIGamePlayCurrency.UpdateCurrency(balance);
        ShowGameOverMenu();

        if (MultiplayerController.IsMultiplayer)
        {
            MultiplayerController.IsMultiplayer = false;
            MultiplayerManager.DisconnectFromServer();
        }
        if (MultiplayerController.IsBotMultiplayer) MultiplayerController.IsBotMultiplayer = false;
        anim?.SetTrigger("Enter");
    }

    /// <summary>Scores and follow-ups; runs at start and again when a revive offer ends unused.</summary>
    public void ShowGameOverMenu()
    {
        GlobalData.isToShowGameOverUI = true;
        ScoreManager.SetBestScore(_ => { });
        UIGameOverScore.UpdateCurrentScore(ScoreManager.p1Score);
        UIGameOverScore.UpdateBestScore(ScoreManager.GetBestScore());
        UIPurchasePageCurrency.UpdateCurrency(StoreManager.GetBalance("VIRTUAL_CURRENCY"));
    }

    public void WinParticle()
    {
        if (!isToShowWinParticle) return;
        SoundManager.PlaySound(SoundManager.Instance?.win);
        winParticle?.SetActive(true);
    }

    // The results card's entrance ends here: the celebration belongs to a win only.
    void WinParticleIfWon()
    {
        if (winner1 != null && winner1.ActiveSelf) WinParticle();
    }

    void OnUIDisabling(Action<bool> isFinished) => isFinished(true);
}

/// <summary>The revive offer: a 5 s countdown ring; skip appears after 2 s.</summary>
public sealed class UIRevive : Behaviour
{
    const float Seconds = 5f, SkipBelow = 0.6f;

    public float deltaTime;
    public Image reviveCounterImage = null!;
    public GameObject skipButton = null!;

    protected override void OnEnable() => deltaTime = 1;

    protected override void Update()
    {
        if (deltaTime > 0)
        {
            deltaTime -= Time.deltaTime / Seconds;
            if (deltaTime < SkipBelow) skipButton.SetActive(true);
            reviveCounterImage.fillAmount = deltaTime;
            return;
        }
        UIGameOver.Instance?.ShowGameOverMenu();
        Enabled = false;
    }

    /// <summary>Asks for the rewarded video that pays the revive; with no video service there is none to show.</summary>
    public void Revive()
    {
        SoundManager.PlaySound(SoundManager.Instance?.button);
        DevLog.Write("No rewarded video to revive with");
    }

    public void Close()
    {
        Enabled = false;
        UIGameOver.Instance?.ShowGameOverMenu();
    }
}

/// <summary>The game-over score labels; each value goes to two labels.</summary>
public sealed class UIGameOverScore : Behaviour
{
    public static UIGameOverScore? Instance;
    public Text? currentScoreText, currentScoreText2, bestScoreText, bestScoreText2;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    public static void UpdateCurrentScore(int score)
    {
        if (!Instance.IsAlive()) return;
        Set(Instance!.currentScoreText, score.ToString());
        Set(Instance.currentScoreText2, score.ToString());
    }

    public static void UpdateBestScore(int score)
    {
        if (!Instance.IsAlive()) return;
        Set(Instance!.bestScoreText, "BEST " + score);
        Set(Instance.bestScoreText2, "BEST " + score);
    }

    static void Set(Text? label, string value)
    {
        if (label != null) label.text = value;
    }
}

/// <summary>Keeps an icon just left of a right-aligned number, moving it only when the character count changes.</summary>
public sealed class UIScore : Behaviour
{
    public Transform icon = null!;
    public Text text = null!;
    public float textSize;
    public float xOffset;
    public float x;
    public int length;

    protected override void Update()
    {
        int count = text.characterCount;
        if (count == length) return;
        length = count;
        x = count < 0 ? 0 : -(count + 1) * textSize;
        icon.LocalPosition = new Vector3(x - xOffset, icon.LocalPosition.Y, 0);
    }
}

/// <summary>A closable information panel.</summary>
public sealed class UIGameInfo : Behaviour
{
    public static UIGameInfo? Instance;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    public void Hide() => GameObject.SetActive(false);
}
