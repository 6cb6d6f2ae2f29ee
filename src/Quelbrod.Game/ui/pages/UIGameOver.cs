using Quelbrod.Game.Ads;
using Quelbrod.Game.CrossPromo;
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Social;
using Quelbrod.Game.Sound;
using Quelbrod.Game.Store;

namespace Quelbrod.Game.Ui.Pages;

/// <summary>The game-over page: winner banner, the win reward, both players, the scores and what comes next.</summary>
public sealed class UIGameOver : Behaviour
{
    public static UIGameOver? Instance;

    public const int WinReward = 100;
    /// <summary>Seconds the result shows before a full-screen ad may cover it.</summary>
    public const float ResultSeconds = 3;

    public UIProfile? playerProfile1, playerProfile2;
    public GameObject? winner1, winner2, winParticle;
    /// <summary>The offer boxes; the incentives decide which are shown.</summary>
    public GameObject? watchAd, freeGift, unlockItem, fbLike;
    public bool isToShowWinParticle;
    public Animator? anim;
    /// <summary>The store button; shown only once a store page exists.</summary>
    public GameObject? storeButton;
    /// <summary>The revive offer, opened after a lost match against the bot when a video can pay for it.</summary>
    public GameObject? revivePanel;
    /// <summary>What only a scored match shows: the score and best, the offers, the leaderboard button.</summary>
    public GameObject[] scoredOnly = Array.Empty<GameObject>();
    /// <summary>The winner banner's text, which names the winner in pass-and-play.</summary>
    public Text? winnerText;
    /// <summary>Where the loser of a pass-and-play match stood, in the room the score takes otherwise.</summary>
    public Text? passResult;
    public Rematch? rematch;

    float shownAt;
    bool followUpsChosen;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    protected override void Start()
    {
        shownAt = Time.time;
        winParticle?.SetActive(false);
        winner1?.SetActive(false);
        winner2?.SetActive(false);
        SoundManager.PlaySound(SoundManager.Instance?.gameOver);
        storeButton?.SetActive(UI.Instance?.storeTemplate != null);

        var controller = Controllers.self.IsAlive() ? Controllers.self!.playerController : null;
        var selfInfo = controller?.selfPlayerView?.GetComponent<ProfileInfo>();
        if (selfInfo != null) playerProfile1?.UpdateProfile(selfInfo);
        if (controller?.opponentPlayerInfo != null) playerProfile2?.UpdateProfile(controller.opponentPlayerInfo);

        if (PassAndPlay.IsOn)
        {
            ShowPassAndPlayResult(controller);
            anim?.SetTrigger("Enter");
            return;
        }
        if (controller != null && controller.selfWin)
        {
            winner1?.SetActive(true);
            winParticle?.SetActive(true);
            StoreManager.GiveProduct("VIRTUAL_CURRENCY", WinReward);
            PopUp.Open("Congratulations", "Got 100 Coins!", "OK", "", false, null, null);
            ScoreManager.p1Score = ScoreManager.GetBestScore() + 1;
        }
        else if (controller is { noContest: true })
        {
            PopUp.Open("No contest", "The connection was lost; this match counts for nobody.", "OK", "", false, null, null);
        }
        else
        {
            winner2?.SetActive(true);
            // A revive restarts a match against the bot, so it is offered for those only.
            if (GameManager.CURRENT_MODE is GameMode.PlayOffline or GameMode.PlayWithBot && AdService.IsVideoAvailable())
                revivePanel?.SetActive(true);
        }

        int balance = StoreManager.GetBalance("VIRTUAL_CURRENCY");
        UIPurchasePageCurrency.UpdateCurrency(balance);
        UIGamePlayCurrency.UpdateCurrency(balance);
        ShowGameOverMenu();

        // An online room stays open on this page for a rematch offer, and is left with the page.
        var keepRoom = rematch != null && rematch.KeepRoom(controller, MultiplayerController.IsMultiplayer);
        if (MultiplayerController.IsMultiplayer)
        {
            MultiplayerController.IsMultiplayer = false;
            if (!keepRoom) MultiplayerManager.DisconnectFromServer();
        }
        if (MultiplayerController.IsBotMultiplayer) MultiplayerController.IsBotMultiplayer = false;
        anim?.SetTrigger("Enter");
    }

    // Two people on one machine: the winner by name, and nothing paid, scored or advertised.
    void ShowPassAndPlayResult(PlayerController? controller)
    {
        foreach (var part in scoredOnly) part.SetActive(false);
        revivePanel?.SetActive(false);
        AdService.HideBanner();
        if (controller == null || controller.noContest) return;
        int winner = controller.selfWin ? controller.selfPlayerView.side : -controller.selfPlayerView.side;
        if (winnerText != null) winnerText.text = PassAndPlay.NameOf(winner) + " Wins!";
        if (passResult != null)
        {
            passResult.text = $"{PassAndPlay.NameOf(-winner)} stood on square {controller.race[-winner].Square} of {controller.race.Goal}.";
            passResult.GameObject.SetActive(true);
        }
        winner1?.SetActive(true);
        winParticle?.SetActive(true);
    }

    /// <summary>Scores and follow-ups; runs at start and again when a revive offer ends unused.</summary>
    public void ShowGameOverMenu()
    {
        GlobalData.isToShowGameOverUI = true;
        ScoreManager.SetBestScore(_ => { });
        UIGameOverScore.UpdateCurrentScore(ScoreManager.p1Score);
        UIGameOverScore.UpdateBestScore(ScoreManager.GetBestScore());
        UIPurchasePageCurrency.UpdateCurrency(StoreManager.GetBalance("VIRTUAL_CURRENCY"));
        // One game over, one choice: the end of a revive offer does not count the game over again.
        if (!followUpsChosen)
        {
            followUpsChosen = true;
            // The rating prompt comes first; a game over that shows it shows no full-screen ad.
            if (RateService.Instance.IsAlive() && RateService.Instance!.IsToShowDailyRating()) RateService.Instance.ShowRatingPopUp();
            else AdService.Instance?.CheckToShowFullScreenAd(ResultSeen);
        }
        AdService.ShowBanner();
        // The promotion lies over the page; it waits until a revive offer is over, which calls this again.
        if (revivePanel is not { ActiveSelf: true }) CrossPromotion.ShowThumbnail();
    }

    /// <summary>The player has had the result to themselves: a few seconds, no pop-up over it, no revive offer running.</summary>
    public bool ResultSeen() =>
        !IsDestroyed && GameObject.ActiveInHierarchy && Time.time - shownAt >= ResultSeconds
        && !(PopUp.Instance.IsAlive() && PopUp.Instance!.canvas.GameObject.ActiveSelf)
        && revivePanel is not { ActiveSelf: true };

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

    void OnUIDisabling(Action<bool> isFinished)
    {
        CrossPromotion.CloseThumbnail();
        isFinished(true);
    }
}
