namespace Quelbrod.Game.Ui;

/// <summary>The notice bar: text only (closes itself after 5 s) or with a picture and an action button.</summary>
/// <remarks>
/// Each text-only bar starts its own timer and timers are never cancelled: an earlier timer closes whatever
/// bar is up when it fires. A new bar replaces the one on screen without calling the old bar's close callback.
/// </remarks>
public sealed class SnackBarService : Behaviour
{
    public static SnackBarService? Instance;

    const float TextOnlySeconds = 5f;

    public Canvas canvas = null!;
    /// <summary>The moving part; its animator's "Show" slides it in from where it was at start.</summary>
    public Transform layout = null!;
    public Animator? anim;
    public SnackBarMessageView imageView = null!;
    public SnackBarMessageView textOnlyView = null!;
    public Action<bool>? isSubmitted;
    public Action<bool>? isClosed;
    public Vector3 startLayoutPosition;

    /// <summary>When the last text-only bar's timer fires (game time); a bar shown before then is closed by it.</summary>
    [ProcessWide] public static float textTimerEndsAt;

    internal static void ResetProcess() => textTimerEndsAt = 0;

    protected override void Awake()
    {
        // The timers of an earlier scene's bar went with it.
        if (Singleton.Claim(ref Instance, this)) textTimerEndsAt = 0;
        startLayoutPosition = layout.LocalPosition;
        canvas.GameObject.SetActive(false);
    }

    public static void Show(string message, Action<bool>? isClosed)
    {
        var s = Instance;
        if (!s.IsAlive()) { DevLog.Write("No snack bar for: " + message); return; }
        textTimerEndsAt = Time.time + TextOnlySeconds;
        s!.StartRoutine(s.CloseAfterTimeout());
        s.HideAllView();
        s.textOnlyView.GameObject.SetActive(true);
        s.layout.LocalPosition = s.startLayoutPosition;
        s.isClosed = isClosed;
        s.textOnlyView.text.text = message;
        s.Reveal();
    }

    public static void Show(string message, string submitMessage, Texture? texture, Action<bool>? isSubmitted, Action<bool>? isClosed)
    {
        var s = Instance;
        if (!s.IsAlive()) { DevLog.Write("No snack bar for: " + message); return; }
        s!.HideAllView();
        s.imageView.GameObject.SetActive(true);
        s.layout.LocalPosition = s.startLayoutPosition;
        s.isSubmitted = isSubmitted;
        s.isClosed = isClosed;
        s.imageView.text.text = message;
        if (s.imageView.image != null) s.imageView.image.texture = texture;
        if (s.imageView.submitMessage != null) s.imageView.submitMessage.text = submitMessage;
        s.Reveal();
    }

    public static bool IsShown() => Instance.IsAlive() && Instance!.canvas.GameObject.ActiveSelf;

    protected override void Update()
    {
        if (Instance == this) OutsideLinks.ShowFailures();
    }

    void Reveal()
    {
        canvas.GameObject.SetActive(true);
        anim?.SetTrigger("Show");
    }

    IEnumerator CloseAfterTimeout()
    {
        yield return new WaitForSeconds(TextOnlySeconds);
        Close();
    }

    /// <summary>The action button.</summary>
    public void Submit()
    {
        var cb = isSubmitted;
        isSubmitted = null;
        cb?.Invoke(true);
        Close();
    }

    /// <summary>The close button, and the text-only bar's timer.</summary>
    public void Close()
    {
        var cb = isClosed;
        isClosed = null;
        cb?.Invoke(true);
        canvas.GameObject.SetActive(false);
    }

    public void HideAllView()
    {
        imageView.GameObject.SetActive(false);
        textOnlyView.GameObject.SetActive(false);
    }
}

/// <summary>One layout of the snack bar: picture, message and the action button's label.</summary>
public sealed class SnackBarMessageView : Behaviour
{
    public RawImage? image;
    public Text text = null!;
    public Text? submitMessage;
}
