using Quelbrod.Game.Ads;
using Quelbrod.Game.Match;
using Quelbrod.Game.Sound;

namespace Quelbrod.Game.Ui.Pages;

/// <summary>The revive offer: a 5 s countdown ring; skip appears after 2 s.</summary>
public sealed class UIRevive : Behaviour
{
    const float Seconds = 5f, SkipBelow = 0.6f;

    public float deltaTime;
    public Image reviveCounterImage = null!;
    public GameObject skipButton = null!;
    /// <summary>The whole seconds left, in the ring.</summary>
    public Text? secondsText;

    protected override void OnEnable()
    {
        deltaTime = 1;
        if (secondsText != null) secondsText.text = ((int)Seconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        // The offer waits while its video plays.
        if (AdService.Instance?.views is { IsShowingFullScreen: true }) return;
        if (deltaTime > 0)
        {
            deltaTime -= Time.deltaTime / Seconds;
            if (deltaTime < SkipBelow) skipButton.SetActive(true);
            reviveCounterImage.fillAmount = deltaTime;
            if (secondsText != null) secondsText.text = ((int)MathF.Ceiling(MathF.Max(0, deltaTime) * Seconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            return;
        }
        Done();
    }

    /// <summary>Plays the rewarded video that pays the revive; a video closed early leaves the countdown running.</summary>
    public void Revive()
    {
        SoundManager.PlaySound(SoundManager.Instance?.button);
        AdService.Instance?.ShowVideoAd(watched =>
        {
            if (watched) GameManager.Instance?.DoRevive();
        });
    }

    public void Close() => Done();

    // The offer is over: the page shows its results.
    void Done()
    {
        Enabled = false;
        GameObject.SetActive(false);
        UIGameOver.Instance?.ShowGameOverMenu();
    }
}
