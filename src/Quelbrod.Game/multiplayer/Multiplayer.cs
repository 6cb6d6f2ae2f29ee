namespace Quelbrod.Game.Multiplayer;

/// <summary>Remote calls to the other device; nothing is sent while no online match runs.</summary>
public static class RemoteCall
{
    /// <summary>Set by the online wiring; null while online play is not connected.</summary>
    public static Action<string, object[]>? transport;

    public static void SendRPC(string methodName, params object[] arguments)
    {
        if (!MultiplayerController.IsMultiplayer) return;
        transport?.Invoke(methodName, arguments);
    }
}

/// <summary>The online match state and the search's bot fallback.</summary>
public sealed class MultiplayerController : Behaviour
{
    public static bool IsMultiplayer;
    public static bool IsBotMultiplayer;
    public ProfileInfo? botInfo;
    /// <summary>Seconds without progress before the search falls back to a bot.</summary>
    public float timeOut = 5f;
}

/// <summary>The lobby: connect, join or host a random room. Until online rooms exist the search times out to a bot.</summary>
public sealed class MultiplayerManager : Behaviour
{
    public static MultiplayerManager? Instance;
    public GameObject? searchingPanel;
    public Text? searchingText;

    protected override void Awake()
    {
        Singleton.Claim(ref Instance, this);
        searchingPanel?.SetActive(false);
    }

    public static bool IsHosting() => false;

    public static void OnJoinOrHostRandomButtonClick()
    {
        var m = Instance;
        if (m == null) return;
        DevLog.Write("Connecting to the realtime service");
        m.searchingPanel?.SetActive(true);
        m.StartRoutine(m.SearchThenFallBack());
    }

    IEnumerator SearchThenFallBack()
    {
        var controller = Controllers.self!.multiplayerController;
        yield return new WaitForSeconds(controller.timeOut);
        DevLog.Write("Time Out");
        GameManager.CURRENT_MODE = GameMode.PlayWithBot;
        IsBotMultiplayerSet(controller);
        searchingPanel?.SetActive(false);
        GameManager.Instance?.DoPlay(false);
    }

    static void IsBotMultiplayerSet(MultiplayerController controller)
    {
        MultiplayerController.IsBotMultiplayer = true;
        var info = controller.GetComponent<ProfileInfo>() ?? controller.GameObject.AddComponent<ProfileInfo>();
        info.Name = RandomUser.FallbackName();
        info.profilePicTexture = RandomUser.defaultUserTexture;
        controller.botInfo = info;
    }

    public static void SetInfoOnLoadingScreen(ProfileInfo info) { }

    public static void DisconnectFromServer() { }

    public static void OpenMenu() { }
}

/// <summary>The pictures and names that bots wear.</summary>
public static class RandomUser
{
    public static Texture? botUserTexture;
    public static Texture? defaultUserTexture;
    static readonly string[] fallbackNames = { "Maja", "Jonas", "Aiko", "Leila", "Tomás", "Noor", "Björn", "Chloé", "Ravi", "Søren" };

    public static string FallbackName() => fallbackNames[Rand.Range(0, fallbackNames.Length)];
}

/// <summary>The gameplay page's "opponent is playing" indicator.</summary>
public sealed class OpponentIsPlaying : Behaviour
{
    public float showTime = 1.5f;
    float hideAt;

    protected override void OnEnable() => hideAt = Time.time + showTime;

    protected override void Update()
    {
        if (Time.time >= hideAt) GameObject.SetActive(false);
    }
}
