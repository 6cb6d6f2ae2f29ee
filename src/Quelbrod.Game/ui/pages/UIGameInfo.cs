namespace Quelbrod.Game.Ui.Pages;

/// <summary>The how-to-play card: the rules, or the first match's hints with a way to have them again.</summary>
public sealed class UIGameInfo : Behaviour
{
    public static UIGameInfo? Instance;

    public const string ReplayAsk = "HINTS IN MY NEXT MATCH", ReplaySet = "HINTS COME NEXT MATCH";

    public GameObject? rules, hints, replayButton;
    public Text? hintsButtonLabel, replayLabel;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    protected override void OnEnable() => ShowHints(false);

    public bool HintsShown => hints is { ActiveSelf: true };

    public void ToggleHints()
    {
        Sound.SoundManager.PlaySound(Sound.SoundManager.Instance?.button);
        ShowHints(!HintsShown);
    }

    public void ShowHints(bool show)
    {
        rules?.SetActive(!show);
        hints?.SetActive(show);
        replayButton?.SetActive(show);
        if (hintsButtonLabel != null) hintsButtonLabel.text = show ? "RULES" : "HINTS";
        if (replayLabel != null) replayLabel.text = FirstMatchHints.Armed ? ReplaySet : ReplayAsk;
    }

    /// <summary>Every hint once more, at its moment, in the next match.</summary>
    public void ReplayHints()
    {
        Sound.SoundManager.PlaySound(Sound.SoundManager.Instance?.button);
        FirstMatchHints.ArmAgain();
        if (replayLabel != null) replayLabel.text = ReplaySet;
    }

    public void Hide() => GameObject.SetActive(false);
}
