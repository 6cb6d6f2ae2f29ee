using Quelbrod.Game.Platform;
using Quelbrod.Game.Sound;

namespace Quelbrod.Game.Store;

/// <summary>The platform's purchase sheet, drawn in the window: the product, its price, "Buy" and "Cancel".</summary>
/// <remarks>Each sheet answers once: the first of the two buttons wins, and the sheet closes.</remarks>
public sealed class PurchaseSheet : Behaviour, IPurchaseSheet
{
    public static PurchaseSheet? Instance;

    public GameObject root = null!;
    public Text title = null!, price = null!;

    Action? buy, cancel;

    protected override void Awake()
    {
        Singleton.Claim(ref Instance, this);
        root.SetActive(false);
    }

    public bool IsShown => root.ActiveSelf;

    public void Show(string productTitle, string productPrice, Action onBuy, Action onCancel)
    {
        // A sheet still up for an earlier purchase is cancelled by the new one.
        if (cancel != null) Answer(false);
        title.text = productTitle;
        price.text = productPrice;
        buy = onBuy;
        cancel = onCancel;
        root.SetActive(true);
    }

    public void Buy() => Answer(true);

    public void Cancel() => Answer(false);

    void Answer(bool bought)
    {
        var chosen = bought ? buy : cancel;
        buy = cancel = null;
        root.SetActive(false);
        SoundManager.PlaySound(SoundManager.Instance?.button);
        chosen?.Invoke();
    }

    // A scene reload takes the sheet away: the purchase it was showing is cancelled, not left hanging.
    protected override void OnDestroy()
    {
        if (cancel != null)
        {
            var c = cancel;
            buy = cancel = null;
            c();
        }
    }

    /// <summary>Hands this sheet to the purchasing service, if there is one.</summary>
    internal void Attach()
    {
        if (GameServices.Current.Purchasing is { } service) service.Sheet = this;
    }
}
