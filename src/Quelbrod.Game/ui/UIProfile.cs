using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Social;

namespace Quelbrod.Game.Ui;

/// <summary>A player's card: name, picture and, during a match, the countdown ring of that player's turn.</summary>
/// <remarks>
/// The ring counts offline and on the host (whose fills the guest shows); offline, when it runs out the card ends
/// the turn, online the server's timer does. Offline the clock waits while a modal dialog is up (an online
/// opponent cannot be paused). The last <see cref="CountdownSeconds"/> seconds show as a number over the picture,
/// on every side. Cards marked <see cref="self"/> follow the local player's profile changes.
/// </remarks>
public sealed class UIProfile : Behaviour
{
    const float RingFade = 0.3f;
    public const float CountdownSeconds = 5;

    public PlayerView? playerView;
    public Text nameText = null!;
    public RawImage profilePic = null!;
    /// <summary>Shown when a player has no picture.</summary>
    public Texture? defaultPicture;
    public Image? timer;
    /// <summary>The seconds left, shown over the picture in the last seconds of a turn.</summary>
    public Text? countdown;
    public GameObject? countdownRoot;
    public bool isToShowTimer = true;
    public bool self;
    public bool isToStartTimer;
    public float duration;
    public float dt;

    /// <summary>The backend user id of a friend row.</summary>
    public string? userId;
    public GameObject? loadingChallenge;
    public Image? challengeButtonImage;
    public Text? challengeButtonText;
    /// <summary>A challenge to this player has been sent or is on its way.</summary>
    public bool isSent;

    protected override void OnEnable() => ProfileManager.OnProfileUpdate += OnProfileUpdate;
    protected override void OnDisable() => ProfileManager.OnProfileUpdate -= OnProfileUpdate;

    protected override void Start()
    {
        if (isToShowTimer)
        {
            isToStartTimer = false;
            dt = 0;
            FadeRing(0);
        }
        else timer?.GameObject.SetActive(false);
        OnProfileUpdate(ProfileManager.GetProfileInfo());
    }

    protected override void Update()
    {
        if (!isToStartTimer)
        {
            ShowCountdown(false);
            return;
        }
        // The guest's ring shows the host's fills, which the stream writes; its number follows them.
        if (MultiplayerController.IsMultiplayer && !MultiplayerManager.IsHosting())
        {
            ShowCountdown(true);
            return;
        }
        if (!MultiplayerController.IsMultiplayer && ModalDialogOpen()) return;
        if (dt >= 1)
        {
            // Online the server's timer passes the turn; the ring only shows it.
            if (!MultiplayerController.IsMultiplayer) EndTimer();
            return;
        }
        dt += Time.deltaTime / duration;
        if (timer != null) timer.fillAmount = MathF.Max(0, 1 - dt);
        ShowCountdown(true);
    }

    /// <summary>The seconds left of the running turn.</summary>
    public float SecondsLeft => !isToStartTimer ? 0 : MathF.Max(0, (timer != null ? timer.fillAmount : 1 - dt) * duration);

    void ShowCountdown(bool running)
    {
        if (countdown == null) return;
        float left = SecondsLeft;
        bool show = running && left > 0 && left <= CountdownSeconds;
        var root = countdownRoot ?? countdown.GameObject;
        if (root.ActiveSelf != show) root.SetActive(show);
        if (show) countdown.text = ((int)MathF.Ceiling(left)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A dialog (or the pause) that takes the player's attention away from the board.</summary>
    public static bool ModalDialogOpen() =>
        MatchPause.IsPaused
        || (PopUp.Instance.IsAlive() && PopUp.Instance!.canvas.GameObject.ActiveSelf)
        || Store.IncentivePopUp.IsOpenNow()
        || (Store.PurchaseSheet.Instance.IsAlive() && Store.PurchaseSheet.Instance!.IsShown)
        || (ProfileManager.Instance.IsAlive() && ProfileManager.Instance!.IsOpen);

    public void UpdateProfile(ProfileInfo info) => UpdateProfile(info.playerView, info.Name, info.profilePicTexture);

    public void UpdateProfile(PlayerView? playerView, string playerName, Texture? tex)
    {
        this.playerView = playerView;
        nameText.text = playerName;
        SetPicture(tex);
    }

    public void StartTimer(float duration)
    {
        dt = 0;
        playerView?.YourTurn();
        if (timer != null) timer.fillAmount = 1;
        FadeRing(1);
        this.duration = duration;
        isToStartTimer = true;
    }

    public void StopTimer()
    {
        isToStartTimer = false;
        ShowCountdown(false);
        FadeRing(0);
    }

    public void ResetTimer()
    {
        isToStartTimer = false;
        dt = 0;
        ShowCountdown(false);
        FadeRing(0);
    }

    public void EndTimer()
    {
        isToStartTimer = false;
        dt = 0;
        ShowCountdown(false);
        FadeRing(0);
        // The slot may still name the controllers of a scene that is gone.
        if (Controllers.self.IsAlive() && Controllers.self!.playerController.IsAlive()) Controllers.self.playerController.EndTimer();
    }

    /// <summary>The friend row's challenge button; a challenge on its way or sent is not sent again.</summary>
    public void Challenge()
    {
        if (isSent) return;
        isSent = true;
        ProfileManager.Challenge(this);
    }

    public void ChallengeSending()
    {
        FindChallengeParts();
        challengeButtonText?.GameObject.SetActive(false);
        loadingChallenge?.SetActive(true);
    }

    public void ChallengeSent(Color colour)
    {
        FindChallengeParts();
        isSent = true;
        loadingChallenge?.SetActive(false);
        challengeButtonImage?.GameObject.SetActive(true);
        challengeButtonText?.GameObject.SetActive(true);
        if (challengeButtonImage != null) challengeButtonImage.color = colour;
        if (challengeButtonText != null) challengeButtonText.text = "SENT";
    }

    public void ChallengeSendFailed()
    {
        FindChallengeParts();
        isSent = false;
        loadingChallenge?.SetActive(false);
        challengeButtonImage?.GameObject.SetActive(true);
        challengeButtonText?.GameObject.SetActive(true);
    }

    void FindChallengeParts()
    {
        var button = GameObject.Find("ChallengeButton");
        if (button == null) return;
        loadingChallenge ??= button.Find("Loading");
        challengeButtonImage ??= button.Find("Image")?.GetComponent<Image>();
        challengeButtonText ??= button.Find("Text")?.GetComponent<Text>();
    }

    void OnProfileUpdate(ProfileInfo info)
    {
        if (!self) return;
        if (!string.IsNullOrEmpty(info.Name)) nameText.text = info.Name;
        if (info.profilePicTexture != null) SetPicture(info.profilePicTexture);
    }

    void SetPicture(Texture? tex) => profilePic.texture = tex ?? defaultPicture;

    // A new fade does not cancel a running one; both write until the older ends.
    void FadeRing(float alpha)
    {
        if (timer != null && GameObject.ActiveInHierarchy) StartRoutine(Actions.FadeTo(timer, alpha, RingFade));
    }
}
