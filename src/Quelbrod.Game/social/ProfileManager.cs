using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Scene;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Social;

/// <summary>
/// The local player's identity (name, e-mail, user id and picture) and the profile panel: enter-name,
/// profile, friends and error views. The social sign-in, the backend record and the friends list are in the
/// other parts of this class.
/// </summary>
public sealed partial class ProfileManager : Behaviour
{
    public const string PLAYER_NAME_KEY = "pro_mng_p_name";
    public const string PLAYER_EMAIL_KEY = "pro_mng_p_email";
    public const string USER_ID_KEY = MultiplayerController.USER_ID_KEY;
    public const string PROFILE_PIC_FILE = "profile_pic.png";
    const float Motion = 0.2f;

    public static ProfileManager? Instance;
    [field: ProcessWide] public static event Action<ProfileInfo>? OnProfileUpdate;

    public Texture? defaultProfilePicTexture;
    public Texture? profilePicTexture;
    Action<bool>? isSavedButtonClicked;
    /// <summary>The view open now, or null.</summary>
    public GameObject? openedSection;

    /// <summary>The panel's canvas, its dimming image and the four views.</summary>
    public GameObject canvas = null!;
    public Image panelFade = null!;
    public GameObject enterNameSection = null!;
    public InputField nameInput = null!;
    public GameObject profileSection = null!;
    public RawImage profilePicture = null!;
    public Text starInfo = null!;
    /// <summary>The record's numbers: games, wins, losses, best streak.</summary>
    public Text? gamesValue, winsValue, lossesValue, bestStreakValue;
    public InputField profileNameInput = null!;
    public Text facebookButtonText = null!;
    public GameObject saveButton = null!;
    public GameObject errorSection = null!;
    public Text errorMessage = null!;
    /// <summary>Under each name field: why the name was not taken.</summary>
    public Text? nameProblem, profileNameProblem;

    public const string EMPTY_NAME = "Type a name first.";

    Routine? closing;

    protected override void Awake()
    {
        Singleton.Claim(ref Instance, this);
        canvas.SetActive(false);
        profileNameInput.onValueChanged += _ => OnProfileNameEdit();
    }

    protected override void Start()
    {
        if (Instance != this) return;
        // The file first in either case: a signed-in player whose download fails still sees the picture kept.
        profilePicTexture = ReadSavedPicture();
        if (Social is { IsLoggedIn: true } social)
        {
            if (!string.IsNullOrEmpty(social.UserId)) SetUserId(social.UserId);
            if (!HasName()) DownloadNameAndEmail();
            DownloadProfilePic();
        }
        else RaiseProfileUpdate(Info(null, GetProfileTexure()));
    }

    static ISocialNetwork? Social => GameServices.Current.Social;

    // ---- identity ----

    public static bool HasName() => Prefs.HasKey(PLAYER_NAME_KEY);

    public static string GetName()
    {
        var n = Prefs.GetString(PLAYER_NAME_KEY);
        // A name stored before names were cut is cut as it is read.
        return string.IsNullOrEmpty(n) ? "Player" : PlayerNames.Cut(n);
    }

    public static void SetName(string name) => Prefs.SetString(PLAYER_NAME_KEY, PlayerNames.Cut(name));

    public static string GetEmail() => Prefs.GetString(PLAYER_EMAIL_KEY);

    public static void SetEmail(string email) => Prefs.SetString(PLAYER_EMAIL_KEY, email);

    public static string GetUserId() => Prefs.GetString(USER_ID_KEY);

    /// <summary>Stores the id and registers it for this device's pushes.</summary>
    public static void SetUserId(string userId)
    {
        Prefs.SetString(USER_ID_KEY, userId);
        PushNotification.SetUserId(userId);
    }

    public static Texture? GetProfileTexure() =>
        (Instance.IsAlive() ? Instance!.profilePicTexture : null) ?? RandomUser.defaultUserTexture;

    public static ProfileInfo GetProfileInfo() => Info(GetName(), GetProfileTexure());

    /// <summary>A free-standing profile record; its holder object is gone at the end of the frame.</summary>
    static ProfileInfo Info(string? name, Texture? picture)
    {
        var go = new GameObject("profile-info");
        var info = go.AddComponent<ProfileInfo>();
        info.Name = name ?? "";
        info.profilePicTexture = picture;
        Object.Destroy(go);
        return info;
    }

    internal static void RaiseProfileUpdate(ProfileInfo info) => OnProfileUpdate?.Invoke(info);

    internal static void ResetProcess() => OnProfileUpdate = null;

    static string PicturePath => Path.Combine(GameScene.Launch?.DataDir ?? Engine.Storage.DataFolder.Path, PROFILE_PIC_FILE);

    static Texture? ReadSavedPicture()
    {
        // No picture yet is the ordinary case of a player who never signed in: nothing to say.
        if (!File.Exists(PicturePath)) return null;
        try
        {
            return PictureDecoder.Decode(File.ReadAllBytes(PicturePath), "profile_pic");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            DevLog.Write("Error while loading profile pic: " + e.Message);
            return null;
        }
    }

    static void SavePicture(Texture picture)
    {
        try
        {
            var path = PicturePath;
            // Written beside and renamed over, so a crash never leaves half a picture.
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, Png.Encode(picture, keepAlpha: true));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DevLog.Write("Error while saving profile pic: " + e.Message);
        }
    }

    // ---- panel ----

    public bool IsOpen => canvas.ActiveSelf;

    public static void ShowEnterName(Action<bool> callback)
    {
        var m = Instance;
        if (m == null) { callback(false); return; }
        m.isSavedButtonClicked = callback;
        m.nameInput.characterLimit = PlayerNames.MaxLength;
        m.nameInput.text = GetName();
        m.SayNameProblem(null);
        m.PanelFadeIn();
        m.OpenView(m.enterNameSection);
        m.nameInput.Focus();
    }

    /// <summary>The enter-name view's save action (its button and Enter): stores the typed name; an empty one is refused.</summary>
    public void SetName()
    {
        if (nameInput.text.Trim().Length == 0)
        {
            SayNameProblem(EMPTY_NAME);
            return;
        }
        SetName(nameInput.text.Trim());
        Answer(true);
        // The menu's card shows the name too, and it is open under this view.
        RaiseProfileUpdate(Info(GetName(), GetProfileTexure()));
        Close();
    }

    public void CloseEnterNameSection()
    {
        Answer(false);
        Close();
    }

    /// <summary>Opens the profile view; <paramref name="callback"/> hears true when the name is saved.</summary>
    public static void ShowProfile(Action<bool>? callback)
    {
        var m = Instance;
        if (m == null) { callback?.Invoke(false); return; }
        m.isSavedButtonClicked = callback;
        m.PanelFadeIn();
        m.profileNameInput.text = GetName();
        m.SayNameProblem(null);
        m.profilePicture.texture = GetProfileTexure();
        m.starInfo.text = "BEST " + ScoreManager.GetBestScore();
        m.ShowRecord();
        m.SetButtonStatus();
        // Filled in after the name: only the player's own edit shows "Save".
        m.saveButton.SetActive(false);
        m.OpenView(m.profileSection);
    }

    public void ShowRecord()
    {
        var record = MatchRecord.Read();
        static void Set(Text? label, int n)
        {
            if (label != null) label.text = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        Set(gamesValue, record.Games);
        Set(winsValue, record.Wins);
        Set(lossesValue, record.Losses);
        Set(bestStreakValue, record.BestStreak);
    }

    public void OnProfileNameEdit()
    {
        if (openedSection == profileSection) saveButton.SetActive(true);
    }

    /// <summary>The profile view's save (its button and Enter); an empty name is refused.</summary>
    public void SaveProfile()
    {
        var name = profileNameInput.text.Trim();
        if (name.Length == 0)
        {
            SayNameProblem(EMPTY_NAME);
            return;
        }
        SetName(name);
        Answer(true);
        RaiseProfileUpdate(Info(GetName(), GetProfileTexure()));
        Close();
    }

    public const string KEEP_NAME_QUESTION = "Save your new name?";

    /// <summary>The profile view's close: like the enter-name view's, it answers false. A changed name is not dropped without asking.</summary>
    public void CloseProfile()
    {
        var typed = profileNameInput.text.Trim();
        if (typed.Length > 0 && typed != GetName())
        {
            PopUp.Open("", KEEP_NAME_QUESTION, "SAVE", "DISCARD", false, _ => SaveProfile(), _ =>
            {
                Answer(false);
                Close();
            });
            return;
        }
        Answer(false);
        Close();
    }

    void SayNameProblem(string? problem)
    {
        foreach (var label in new[] { nameProblem, profileNameProblem })
        {
            if (label == null) continue;
            label.text = problem ?? "";
            label.GameObject.SetActive(problem != null);
        }
    }

    // Enter saves the name, as the view's save button does; the sign-in dialog and the pop-up above take their own keys.
    protected override void Update()
    {
        if (Instance != this || !IsOpen || closing != null || !Input.GetKeyDown(Key.Enter)) return;
        if (SocialLoginView.Instance is { IsOpen: true } || PopUp.IsOpen()) return;
        if (openedSection == enterNameSection) SetName();
        else if (openedSection == profileSection && profileNameInput.text.Trim() != GetName()) SaveProfile();
    }

    public void ShowError(string message)
    {
        PanelFadeIn();
        errorMessage.text = message;
        OpenView(errorSection);
    }

    public void HideAllView()
    {
        enterNameSection.SetActive(false);
        profileSection.SetActive(false);
        friendsSection.SetActive(false);
        errorSection.SetActive(false);
    }

    public void PanelFadeIn()
    {
        StopRoutine(closing);
        closing = null;
        canvas.SetActive(true);
        panelFade.GameObject.SetActive(true);
        StartRoutine(Actions.FadeTo(panelFade, 0.9f, Motion));
    }

    public void PanelFadeOut() => StartRoutine(FadeOutPanel());

    IEnumerator FadeOutPanel()
    {
        yield return Actions.FadeTo(panelFade, 0, Motion);
        panelFade.GameObject.SetActive(false);
    }

    void OpenView(GameObject view)
    {
        HideAllView();
        view.SetActive(true);
        view.Transform.LocalScale = Vector3.Zero;
        openedSection = view;
        StartRoutine(Actions.ZoomTo(view, Vector3.One, Motion));
    }

    public void Close()
    {
        if (!IsOpen || closing != null) return;
        closing = StartRoutine(Closing(openedSection));
    }

    IEnumerator Closing(GameObject? view)
    {
        var fade = Actions.FadeTo(panelFade, 0, Motion);
        var shrink = view != null ? Actions.ZoomTo(view, Vector3.Zero, Motion) : null;
        while (fade.MoveNext() | (shrink?.MoveNext() ?? false)) yield return null;
        panelFade.GameObject.SetActive(false);
        openedSection = null;
        canvas.SetActive(false);
        closing = null;
    }

    /// <summary>The back key: the sign-in dialog is cancelled, else the open view closes as its close button would; false when neither is up.</summary>
    public static bool BackOut()
    {
        if (SocialLoginView.Instance is { IsOpen: true } login)
        {
            login.Cancel();
            return true;
        }
        if (Instance is not { IsOpen: true } m || m.closing != null) return false;
        if (m.openedSection == m.enterNameSection) m.CloseEnterNameSection();
        else if (m.openedSection == m.profileSection) m.CloseProfile();
        else m.Close();
        return true;
    }

    /// <summary>Calls the waiting answer once and forgets it.</summary>
    void Answer(bool saved)
    {
        var cb = isSavedButtonClicked;
        isSavedButtonClicked = null;
        cb?.Invoke(saved);
    }
}
