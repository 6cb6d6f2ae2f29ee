using System.ComponentModel.DataAnnotations;
using Quelbrod.Protocol.Store;

namespace Quelbrod.Server.Store;

/// <summary>Settings of the sandbox store (section "Store"); checked when the server starts.</summary>
public sealed class StoreOptions : IValidatableObject
{
    public const string Section = "Store";

    /// <summary>The key receipts are signed with, at least 32 characters. Empty: a random key is made once and
    /// kept in the data folder, so receipts stay valid across restarts.</summary>
    public string ReceiptKey { get; set; } = "";

    /// <summary>What the store sells; a catalogue entry of the game that is not here is not for sale.</summary>
    public List<StoreProductOptions> Products { get; set; } = [];

    [Range(1, 1000)]
    public int MaxCatalogueEntries { get; set; } = 200;

    /// <summary>Installation tokens one address may ask for in a minute.</summary>
    [Range(1, 10_000)]
    public int InstallationsPerMinute { get; set; } = 20;

    /// <summary>Purchases one installation may make in a minute.</summary>
    [Range(1, 10_000)]
    public int PurchasesPerMinute { get; set; } = 30;

    public IEnumerable<ValidationResult> Validate(ValidationContext validationContext)
    {
        if (ReceiptKey.Length is > 0 and < 32)
            yield return new ValidationResult($"{Section}:{nameof(ReceiptKey)} must be empty or at least 32 characters long.");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < Products.Count; i++)
        {
            var p = Products[i];
            if (string.IsNullOrWhiteSpace(p.Id) || p.Id.Length > 128)
                yield return new ValidationResult($"{Section}:{nameof(Products)}:{i}:Id must be 1 to 128 characters.");
            else if (!seen.Add(p.Id))
                yield return new ValidationResult($"{Section}:{nameof(Products)}:{i}:Id '{p.Id}' is listed twice.");
            if (!StoreProductTypes.IsKnown(p.Type))
                yield return new ValidationResult($"{Section}:{nameof(Products)}:{i}:Type must be Consumable, NonConsumable or Subscription (it is '{p.Type}').");
        }
    }
}

/// <summary>One product of the store: its id, how it is sold, and how the purchase sheet shows it.</summary>
public sealed class StoreProductOptions
{
    public string Id { get; set; } = "";
    public string Type { get; set; } = "";
    public string Title { get; set; } = "";
    public string Price { get; set; } = "";
}
