using Quelbrod.Game.Sound;

namespace Quelbrod.Game.Ui;

/// <summary>The modal question box: a dimmed panel and a box with a message and up to two buttons.</summary>
/// <remarks>
/// Opening: the panel dims to 0.7 while the box zooms 0 → 1.1 (0.2 s), then settles to 1; the box counts as
/// open from the end of the first zoom. Closing: 1.1 (0.2 s), then 0 (0.2 s), then the callback. A callback
/// always receives true; which one is called tells which button was pressed. <see cref="Close"/> with no
/// callback (the back key) tells nobody.
/// </remarks>
public sealed class PopUp : Behaviour
{
    public static PopUp? Instance;

    const float DimAlpha = 0.7f, Step = 0.2f, Overshoot = 1.1f;
    /// <summary>Centre x of each button when both are shown.</summary>
    const float ButtonSpread = 190f;

    public Canvas canvas = null!;
    public Image panel = null!;
    public GameObject popUpBox = null!;
    public GameObject revivePopUp = null!;
    public Image? reviveSliceImage;
    public GameObject submit = null!, cancel = null!;
    public Text submitTextValue = null!, cancelTextValue = null!;
    public Text details = null!;
    public bool isOpen;
    public bool cancelAnimation;
    public Action<bool>? isSubmitClicked, isCancelClicked;

    Routine? sequence;
    bool closing;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    public static bool IsOpen() => Instance.IsAlive() && Instance!.isOpen;

    public static void Open(string title, string details, string submitTextValue, string cancelTextValue,
        bool cancelAnimation, Action<bool>? isSubmitClicked, Action<bool>? isCancelClicked)
    {
        if (!Instance.IsAlive()) { DevLog.Write("No pop-up for: " + details); return; }
        Instance!.DoOpen(details, submitTextValue, cancelTextValue, cancelAnimation, isSubmitClicked, isCancelClicked);
    }

    /// <summary>Closes the box, then calls <paramref name="isClicked"/> (when set) with true.</summary>
    public static void Close(Action<bool>? isClicked)
    {
        if (Instance.IsAlive()) Instance!.DoClose(isClicked);
    }

    /// <summary>Shows the alternative box in place of the question box, at once and silently.</summary>
    public static void OpenRevivePopUp(Action<bool>? isSubmitClicked, Action<bool>? isCancelClicked)
    {
        var p = Instance;
        if (!p.IsAlive()) return;
        p!.StopSequence();
        p.popUpBox.SetActive(false);
        p.canvas.GameObject.SetActive(true);
        p.revivePopUp.SetActive(true);
        p.isSubmitClicked = isSubmitClicked;
        p.isCancelClicked = isCancelClicked;
        p.isOpen = true;
    }

    void DoOpen(string text, string submitText, string cancelText, bool noAnimation, Action<bool>? onSubmit, Action<bool>? onCancel)
    {
        revivePopUp.SetActive(false);
        popUpBox.SetActive(true);
        SoundManager.PlaySound(SoundManager.Instance?.popUp);
        isSubmitClicked = onSubmit;
        isCancelClicked = onCancel;
        cancelAnimation = noAnimation;
        details.text = text;
        submit.SetActive(false);
        cancel.SetActive(false);
        if (submitText != "") { submitTextValue.text = submitText; submit.SetActive(true); }
        if (cancelText != "") { cancelTextValue.text = cancelText; cancel.SetActive(true); }
        LayOutButtons();
        StopSequence();
        if (noAnimation)
        {
            canvas.GameObject.SetActive(true);
            panel.color = panel.color.WithAlpha(DimAlpha);
            popUpBox.Transform.LocalScale = new Vector3(1, 1, 0);
            isOpen = true;
            return;
        }
        sequence = StartRoutine(Opening());
    }

    IEnumerator Opening()
    {
        canvas.GameObject.SetActive(true);
        StartRoutine(Actions.FadeTo(panel, DimAlpha, Step));
        popUpBox.Transform.LocalScale = Vector3.Zero;
        yield return Actions.ZoomTo(popUpBox, new Vector3(Overshoot, Overshoot, 0), Step);
        StartRoutine(Actions.ZoomTo(popUpBox, new Vector3(1, 1, 0), Step));
        isOpen = true;
    }

    /// <summary>The submit button.</summary>
    public void Submit()
    {
        if (closing) return;
        SoundManager.PlaySound(SoundManager.Instance?.button);
        if (cancelAnimation)
        {
            isSubmitClicked?.Invoke(true);
            DoClose(null);
        }
        else DoClose(isSubmitClicked);
    }

    /// <summary>The cancel button.</summary>
    public void Cancel()
    {
        if (closing) return;
        SoundManager.PlaySound(SoundManager.Instance?.button);
        DoClose(isCancelClicked);
    }

    void DoClose(Action<bool>? isClicked)
    {
        if (revivePopUp.ActiveSelf)
        {
            StopSequence();
            revivePopUp.SetActive(false);
            canvas.GameObject.SetActive(false);
            isOpen = false;
            isClicked?.Invoke(true);
            return;
        }
        StopSequence();
        sequence = StartRoutine(Closing(isClicked));
    }

    IEnumerator Closing(Action<bool>? isClicked)
    {
        closing = true;
        StartRoutine(Actions.FadeTo(panel, 0, Step));
        yield return Actions.ZoomTo(popUpBox, new Vector3(Overshoot, Overshoot, 0), Step);
        yield return Actions.ZoomTo(popUpBox, Vector3.Zero, Step);
        canvas.GameObject.SetActive(false);
        isOpen = false;
        closing = false;
        isClicked?.Invoke(true);
    }

    /// <summary>Fades the dimming panel to <paramref name="alpha"/> over 0.2 s (from clear when fading in fully).</summary>
    public void FadePanel(float alpha)
    {
        if (alpha >= 1) panel.color = panel.color.WithAlpha(0);
        StartRoutine(Actions.FadeTo(panel, alpha, Step));
    }

    // A new open or close replaces the box's running sequence, so an earlier close cannot shut the new box.
    void StopSequence()
    {
        StopRoutine(sequence);
        sequence = null;
        closing = false;
    }

    void LayOutButtons()
    {
        bool both = submit.ActiveSelf && cancel.ActiveSelf;
        SetX(submit, both ? -ButtonSpread : 0);
        SetX(cancel, both ? ButtonSpread : 0);
    }

    static void SetX(GameObject go, float x)
    {
        var p = go.Transform.LocalPosition;
        go.Transform.LocalPosition = new Vector3(x, p.Y, p.Z);
    }
}
