namespace Quelbrod.Game.Store;

/// <summary>The coin label of the menu and match pages.</summary>
public sealed class UIGamePlayCurrency : Behaviour
{
    public static UIGamePlayCurrency? Instance;
    public Text currencyText = null!;

    protected override void Awake()
    {
        Singleton.Claim(ref Instance, this);
        currencyText.text = StoreManager.GetBalance("VIRTUAL_CURRENCY").ToString();
    }

    public static void UpdateCurrency(int balance)
    {
        if (Instance.IsAlive()) Instance!.currencyText.text = balance.ToString();
    }
}

/// <summary>The coin label of the purchase page.</summary>
public sealed class UIPurchasePageCurrency : Behaviour
{
    public static UIPurchasePageCurrency? Instance;
    public Text currencyText = null!;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    public static void UpdateCurrency(int balance)
    {
        if (Instance.IsAlive()) Instance!.currencyText.text = balance.ToString();
    }
}
