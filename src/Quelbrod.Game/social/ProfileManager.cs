using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Social;

/// <summary>The local player's identity and the profile panel (for now its enter-name view).</summary>
public sealed class ProfileManager : Behaviour
{
    public const string PLAYER_NAME_KEY = "pro_mng_p_name";
    public static ProfileManager? Instance;
    public static event Action<ProfileInfo>? OnProfileUpdate;

    public Texture? defaultProfilePicTexture;
    public Texture? profilePicTexture;
    Action<bool>? isSavedButtonClicked;
    public string openedSection = "";

    /// <summary>The panel: its canvas group image (faded), and the enter-name view with its input.</summary>
    public GameObject panel = null!;
    public Image panelFade = null!;
    public GameObject enterNameSection = null!;
    public InputField nameInput = null!;

    protected override void Awake()
    {
        Singleton.Claim(ref Instance, this);
        panel.SetActive(false);
    }

    public static bool HasName() => Prefs.HasKey(PLAYER_NAME_KEY);

    public static string GetName()
    {
        var n = Prefs.GetString(PLAYER_NAME_KEY);
        // A name stored before names were cut is cut as it is read.
        return string.IsNullOrEmpty(n) ? "Player" : PlayerNames.Cut(n);
    }

    public static void SetName(string name) => Prefs.SetString(PLAYER_NAME_KEY, PlayerNames.Cut(name));

    public static Texture? GetProfileTexure() => Instance?.profilePicTexture ?? RandomUser.defaultUserTexture;

    public static ProfileInfo GetProfileInfo()
    {
        var go = new GameObject("profile-info");
        var info = go.AddComponent<ProfileInfo>();
        info.Name = GetName();
        info.profilePicTexture = GetProfileTexure();
        Object.Destroy(go);
        return info;
    }

    public static void ShowEnterName(Action<bool> callback)
    {
        var m = Instance;
        if (m == null) { callback(false); return; }
        m.isSavedButtonClicked = callback;
        m.nameInput.characterLimit = PlayerNames.MaxLength;
        m.nameInput.text = HasName() ? GetName() : "";
        m.Open("EnterName", m.enterNameSection);
        m.nameInput.Focus();
    }

    /// <summary>The enter-name view's save action: stores the typed name, even an empty one.</summary>
    public void SetName()
    {
        SetName(nameInput.text);
        var cb = isSavedButtonClicked;
        isSavedButtonClicked = null;
        cb?.Invoke(true);
        Close();
    }

    public void CloseEnterNameSection()
    {
        var cb = isSavedButtonClicked;
        isSavedButtonClicked = null;
        cb?.Invoke(false);
        Close();
    }

    public bool IsOpen => panel.ActiveSelf;

    void Open(string section, GameObject view)
    {
        openedSection = section;
        panel.SetActive(true);
        foreach (var child in panel.Transform.Children)
            if (child.GameObject != panelFade.GameObject) child.GameObject.SetActive(child.GameObject == view);
        panelFade.color = panelFade.color.WithAlpha(0);
        StartRoutine(Actions.FadeTo(panelFade, 0.75f, 0.2f));
    }

    public void Close()
    {
        openedSection = "";
        panel.SetActive(false);
    }

    internal static void RaiseProfileUpdate(ProfileInfo info) => OnProfileUpdate?.Invoke(info);

    internal static void ClearSubscribers() => OnProfileUpdate = null;
}
