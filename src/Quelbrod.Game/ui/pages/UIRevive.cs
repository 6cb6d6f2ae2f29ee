using Quelbrod.Game.Sound;

namespace Quelbrod.Game.Ui.Pages;

/// <summary>The revive offer: a 5 s countdown ring; skip appears after 2 s.</summary>
public sealed class UIRevive : Behaviour
{
    const float Seconds = 5f, SkipBelow = 0.6f;

    public float deltaTime;
    public Image reviveCounterImage = null!;
    public GameObject skipButton = null!;

    protected override void OnEnable() => deltaTime = 1;

    protected override void Update()
    {
        if (deltaTime > 0)
        {
            deltaTime -= Time.deltaTime / Seconds;
            if (deltaTime < SkipBelow) skipButton.SetActive(true);
            reviveCounterImage.fillAmount = deltaTime;
            return;
        }
        UIGameOver.Instance?.ShowGameOverMenu();
        Enabled = false;
    }

    /// <summary>Asks for the rewarded video that pays the revive; with no video service there is none to show.</summary>
    public void Revive()
    {
        SoundManager.PlaySound(SoundManager.Instance?.button);
        DevLog.Write("No rewarded video to revive with");
    }

    public void Close()
    {
        Enabled = false;
        UIGameOver.Instance?.ShowGameOverMenu();
    }
}
