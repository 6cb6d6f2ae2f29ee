using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Social;
using Quelbrod.Game.Sound;
using Quelbrod.Game.Store;

namespace Quelbrod.Game.Ui.Pages;

/// <summary>The gameplay page: both players' cards, the power panel with the remaining counts, the message strip.</summary>
public sealed class UIGamePlay : Behaviour
{
    public static UIGamePlay? Instance;

    public UIProfile? playerProfile1, playerProfile2;
    public Animator? anim;
    public GamePlayMessageView? messageView;
    public OpponentIsPlaying? opponentIsPlaying;
    public Text? remainingDoubleDicePower, remainingBombDicePower;
    /// <summary>Covers shown over the double-die and bomb-die buttons once their power is spent.</summary>
    public GameObject? doublePowerSpent, bombPowerSpent;
    /// <summary>The bar's pause button, there only in matches that may pause, and the panel a pause opens.</summary>
    public GameObject? pauseButton, pausePanel;
    /// <summary>The bar's coin counter; a pass-and-play match has no coins to show.</summary>
    public GameObject? coinPill;
    /// <summary>The power buttons by power (single, double, bomb), for the keys that press them.</summary>
    public readonly Button?[] powerButtons = new Button?[3];
    /// <summary>"← CHANGE", which puts the dice in the hand back.</summary>
    public Button? changeButton;
    /// <summary>The line under the dice in the hand that says how to throw them.</summary>
    public Text? throwHint;
    public const string SwipeHint = "SWIPE UP TO THROW!", KeyHint = "SPACE TO THROW!", PadHint = "PRESS A TO THROW!";

    static PlayerController? Controller => Controllers.self.IsAlive() ? Controllers.self!.playerController : null;

    protected override void OnEnable() => Singleton.Claim(ref Instance, this);

    protected override void Start()
    {
        // The message line starts awake so it can claim its slot; it stays hidden until the first message.
        if (messageView != null && messageView.text.text == "") messageView.Hide();
        Controller?.InstantiatePlayers();
        coinPill?.SetActive(!PassAndPlay.IsOn);
        UIGamePlayCurrency.UpdateCurrency(StoreManager.GetBalance("VIRTUAL_CURRENCY"));
        UpdatePowerUI();
    }

    public void UpdateProfiles(ProfileInfo selfPlayerInfo, ProfileInfo opponentInfo)
    {
        playerProfile1?.UpdateProfile(selfPlayerInfo.playerView, selfPlayerInfo.Name, selfPlayerInfo.profilePicTexture);
        UpdateOpponent(opponentInfo);
    }

    public void UpdateOpponent(ProfileInfo opponentInfo) =>
        playerProfile2?.UpdateProfile(opponentInfo.playerView, opponentInfo.Name, opponentInfo.profilePicTexture);

    public void UpdatePowerUI()
    {
        var view = Controller?.TurnView;
        if (!view.IsAlive()) return;
        if (remainingDoubleDicePower != null) remainingDoubleDicePower.text = view!.remaingingDoubleDicePower.ToString();
        if (remainingBombDicePower != null) remainingBombDicePower.text = view!.remaingingBombPower.ToString();
        doublePowerSpent?.SetActive(view!.remaingingDoubleDicePower < 1);
        bombPowerSpent?.SetActive(view!.remaingingBombPower < 1);
    }

    /// <summary>The power buttons: 0 single die, 1 double die, 2 bomb die.</summary>
    public void ChoosePower(int power)
    {
        var view = Controller?.TurnView;
        if (!view.IsAlive()) return;
        if ((power == 1 && view!.remaingingDoubleDicePower < 1) || (power == 2 && view!.remaingingBombPower < 1))
        {
            messageView?.Show("You don't have this power any more!");
            return;
        }
        anim?.SetTrigger("HidePowerPanel");
        view!.ChoosePower(power, true);
    }

    public void BackToPowerPanel()
    {
        anim?.SetTrigger("ShowPowerPanel");
        Controller?.TurnView?.HidePower();
    }

    public const string LeaveQuestion = "Leave the match?";

    /// <summary>The header's leave button and the back key: asks first, and yes gives the match up.</summary>
    public void Leave()
    {
        if (GlobalData.isGameOver || PopUp.IsOpen()) return;
        SoundManager.PlaySound(SoundManager.Instance?.button);
        PopUp.Open("", LeaveQuestion, "YES", "NO", false, _ => GameManager.Instance?.DoLeave(), _ => { });
    }

    /// <summary>Starts the first turn; the page's entrance calls it once the page is ready.</summary>
    public void SetGamePlay()
    {
        if (!MultiplayerController.IsMultiplayer || MultiplayerManager.IsHosting()) Controller?.TogglePlayerTurn();
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.P)) TogglePause();
    }

    protected override void LateUpdate()
    {
        bool offered = MatchPause.CanPause || MatchPause.IsPaused;
        if (pauseButton != null && pauseButton.ActiveSelf != offered) pauseButton.SetActive(offered);
        if (pausePanel != null && pausePanel.ActiveSelf != MatchPause.IsPaused) pausePanel.SetActive(MatchPause.IsPaused);
        if (PassAndPlay.IsOn) MarkSeatOnTurn();
    }

    // On one screen the name of the seat on turn stands out in gold, while the turn's message has long gone.
    void MarkSeatOnTurn()
    {
        if (Controller is not { } pc || !pc.selfPlayerView.IsAlive()) return;
        bool first = pc.currentTurn == pc.selfPlayerView.side, over = GlobalData.isGameOver;
        SetNameColour(playerProfile1, first && !over);
        SetNameColour(playerProfile2, !first && pc.currentTurn != 0 && !over);
    }

    static void SetNameColour(UIProfile? card, bool onTurn)
    {
        if (card == null) return;
        var colour = onTurn ? TurnNameColour : Color.White;
        if (card.nameText.color != colour) card.nameText.color = colour;
    }

    static readonly Color TurnNameColour = Color.Hex(0xFFD23F);

    /// <summary>Holds a match against the bot or a pass-and-play match; an online match does not pause.</summary>
    public void Pause()
    {
        // A dialog over the match holds the clock already, and its own motion would stand still under a pause.
        if (MatchPause.IsPaused || UIProfile.ModalDialogOpen()) return;
        if (!MatchPause.Pause()) return;
        SoundManager.PlaySound(SoundManager.Instance?.button);
        pausePanel?.SetActive(true);
    }

    public void Resume()
    {
        if (!MatchPause.IsPaused) return;
        SoundManager.PlaySound(SoundManager.Instance?.button);
        MatchPause.Resume();
        pausePanel?.SetActive(false);
    }

    public void TogglePause()
    {
        if (MatchPause.IsPaused) Resume();
        else Pause();
    }

    /// <summary>HOME on the pause panel: the match is given up, as the leave button's YES does.</summary>
    public void PausedHome()
    {
        MatchPause.Resume();
        pausePanel?.SetActive(false);
        GameManager.Instance?.DoLeave();
    }

    // A page that goes away takes its pause with it, so the next page's clock runs.
    protected override void OnDestroy() => MatchPause.Resume();

    void OnUIDisabling(Action<bool> isFinished) => isFinished(true);
}

/// <summary>The gameplay score labels (nothing writes them during a match today).</summary>
public sealed class UIGamePlayScore : Behaviour
{
    public static UIGamePlayScore? Instance;
    public Text? currentScoreText, bestScoreText;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    public static void UpdateCurrentScore(int score)
    {
        if (Instance.IsAlive() && Instance!.currentScoreText != null) Instance.currentScoreText.text = score.ToString();
    }

    public static void UpdateBestScore(int score)
    {
        if (Instance.IsAlive() && Instance!.bestScoreText != null) Instance.bestScoreText.text = score.ToString();
    }
}
