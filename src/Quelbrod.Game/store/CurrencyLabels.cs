namespace Quelbrod.Game.Store;

/// <summary>The coin label of the menu and match pages.</summary>
public sealed class UIGamePlayCurrency : Behaviour
{
    public static UIGamePlayCurrency? Instance;
    public Text currencyText = null!;

    protected override void Awake()
    {
        Singleton.Claim(ref Instance, this);
        currencyText.text = StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY).ToString();
    }

    public static void UpdateCurrency(int balance)
    {
        if (Instance.IsAlive()) Instance!.currencyText.text = balance.ToString();
    }
}

/// <summary>The coin label of the purchase page, which shakes its coin when the player is short.</summary>
public sealed class UIPurchasePageCurrency : Behaviour
{
    public static UIPurchasePageCurrency? Instance;
    public Text currencyText = null!;
    public Animator? anim;

    protected override void Awake()
    {
        Singleton.Claim(ref Instance, this);
        currencyText.text = StoreManager.GetBalance(StoreManager.DEFAULT_VIRTUAL_CURENCY).ToString();
    }

    public static void UpdateCurrency(int balance)
    {
        if (Instance.IsAlive()) Instance!.currencyText.text = balance.ToString();
    }

    public static void NotEnoughCurrency()
    {
        if (Instance.IsAlive()) Instance!.anim?.SetTrigger("triggerNotEnoughRuby");
    }
}
