namespace Quelbrod.Game.Store;

/// <summary>Holds the remove-ads button, shown while the ad-free upgrade is not owned.</summary>
public sealed class UIRemoveAd : Behaviour
{
    public static UIRemoveAd? instance;
    public GameObject? button;

    protected override void Awake() => Singleton.Claim(ref instance, this);

    public static void ShowButton()
    {
        if (instance.IsAlive() && instance!.button != null) instance.button.SetActive(true);
    }

    public static void RemoveButton()
    {
        if (instance.IsAlive() && instance!.button != null) instance.button.SetActive(false);
    }
}
