namespace Quelbrod.Game.Store;

/// <summary>One item cell of the purchase page; its object's name is the item's id.</summary>
public sealed class ItemInfo : Behaviour
{
    /// <summary>The selection key of the item's family: "char" or "dice".</summary>
    public string key = "char";
    /// <summary>Shown over the cell while the item is not owned.</summary>
    public GameObject? locker;
    /// <summary>Shown while the item is its family's selection.</summary>
    public GameObject? selected;
    public GameObject? holder;

    protected override void Start()
    {
        locker?.SetActive(!StoreManager.IsPurchased(GameObject.Name));
    }

    /// <summary>The cell's tap.</summary>
    public void Select() => PurchaseManager.Select(this, false);
}
