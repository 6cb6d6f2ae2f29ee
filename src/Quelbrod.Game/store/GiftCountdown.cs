namespace Quelbrod.Game.Store;

/// <summary>
/// The menu's gift corner, live: the gift button while a gift is due, otherwise the time to the next one counting
/// down, and the day streak under either once there is one.
/// </summary>
public sealed class GiftCountdown : Behaviour
{
    public GameObject giftButton = null!, countdown = null!;
    public Text time = null!;
    public Text? streak;

    protected override void Start()
    {
        if (streak == null) return;
        streak.text = GiftStreak.Label(GiftStreak.Current());
        streak.GameObject.SetActive(streak.text != "");
    }

    // Four looks a second keep the seconds honest without reading the store every frame.
    const float Every = 0.25f;
    float nextLook;

    protected override void Update()
    {
        if (Time.unscaledTime < nextLook) return;
        nextLook = Time.unscaledTime + Every;
        if (!IncentiveService.Instance.IsAlive())
        {
            countdown.SetActive(false);
            return;
        }
        bool due = GameOverOffers.IsFreeGiftDue();
        if (giftButton.ActiveSelf != due) giftButton.SetActive(due);
        if (countdown.ActiveSelf == due) countdown.SetActive(!due);
        if (!due) time.text = UIFreeGift.NextGiftIn();
    }
}
