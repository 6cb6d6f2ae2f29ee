/*
 * Runs the purchase page: on start it refreshes the coin displays, highlights the last choices,
 * opens the first tab and lines up the selectors. While enabled it also listens for item
 * selections, and each one either redraws the highlights or, when coins are short, sets off the
 * not-enough-coins reaction. No highlight is remembered here: all are cleared and looked up again
 * through PurchaseManager, so a choice must be recorded there before its event is raised.
 */
using Quelbrod.Game.Sound;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Lists;

namespace Quelbrod.Game.Store;

/// <summary>The purchase page: a tab of characters and a tab of dice skins, each on a snapping selector.</summary>
public sealed class UIPurchase : Behaviour
{
    public static UIPurchase? Instance;

    public Transform? coinRoot;
    /// <summary>
    /// Paired with tabs by index: entry 0 here marks the tab whose content is tabs[0].
    /// </summary>
    public List<GameObject> tabSelections = new();
    public List<GameObject> tabs = new();
    public List<ItemInfo> diceItems = new();
    public List<ItemInfo> playerItems = new();
    /// <summary>The selectors, placed on the stored selection when the page opens.</summary>
    public List<ScrollSnapLayoutGroup> selectors = new();

    Routine? shake;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    protected override void OnEnable()
    {
        // The event is static, so OnDisable must take this handler off again, or a closed page
        // would go on reacting.
        PurchaseManager.OnSelectItem += OnSelectItem;
        Ads.AnalyticsService.Report("purchase_scene");
    }

    protected override void OnDisable() => PurchaseManager.OnSelectItem -= OnSelectItem;

    protected override void Start()
    {
        Ads.AdService.CheckToRemoveAd();
        // Without a started store the upgrade cannot be bought.
        if (!StoreManager.IsStoreInitialized) UIRemoveAd.RemoveButton();
        int balance = StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY);
        UIGamePlayCurrency.UpdateCurrency(balance);
        UIPurchasePageCurrency.UpdateCurrency(balance);
        DeselectAll();
        SelectLastOne();
        SwitchTab(0);
        foreach (var s in selectors) SetPositions(s);
    }

    public void SwitchTab(int index)
    {
        // Everything goes off first, so an index outside a list, such as -1, leaves that list with
        // nothing shown.
        foreach (var m in tabSelections) m.SetActive(false);
        foreach (var t in tabs) t.SetActive(false);
        if (index >= 0 && index < tabs.Count) tabs[index].SetActive(true);
        if (index >= 0 && index < tabSelections.Count) tabSelections[index].SetActive(true);
    }

    public void DeselectAll()
    {
        foreach (var i in diceItems) i.selected?.SetActive(false);
        foreach (var i in playerItems) i.selected?.SetActive(false);
    }

    public void SelectLastOne()
    {
        PurchaseManager.GetLastSelectedItem(diceItems, "dice")?.selected?.SetActive(true);
        PurchaseManager.GetLastSelectedItem(playerItems, "char")?.selected?.SetActive(true);
    }

    public void OnSelectItem(ItemInfo info, bool notEnoughCurrency)
    {
        if (notEnoughCurrency) NotEnoughVC();
        else
        {
            DeselectAll();
            SelectLastOne();
        }
    }

    public void NotEnoughVC()
    {
        IncentivePopUp.OpenCoinPopUp();
        UIPurchasePageCurrency.NotEnoughCurrency();
        // Ends a shake still running, so that two routines do not pull coinRoot to different
        // places at once.
        StopRoutine(shake);
        if (coinRoot != null) shake = StartRoutine(Shake(coinRoot));
        SoundManager.PlaySound(SoundManager.Instance?.notEnoughVC);
    }

    static IEnumerator Shake(Transform t)
    {
        // These are absolute local x positions, not offsets: three moves of 0.1 seconds end at x =
        // 0, so coinRoot must rest there.
        foreach (var x in new[] { -9f, 9f, 0f })
        {
            var p = t.LocalPosition;
            yield return Actions.Move(t, new Vector3(x, p.Y, p.Z), 0.1f);
        }
    }

    /// <summary>Makes the selector's next lay-out centre the stored selection of its family.</summary>
    public void SetPositions(ScrollSnapLayoutGroup slg)
    {
        slg.Initialize();
        // The first item's key stands for the whole selector; without an item or its ItemInfo
        // nothing is moved.
        var first = slg.items.FirstOrDefault()?.GetComponent<ItemInfo>();
        if (first == null) return;
        var stored = Match.Prefs.GetString(first.key);
        var match = slg.items.FirstOrDefault(i => i.Name == stored);
        if (match == null) return;
        slg.MoveTo(match);
        slg.Initialize();
    }

    void OnUIDisabling(Action<bool> isFinished) => isFinished(true);
}
