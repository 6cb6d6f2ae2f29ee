using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;

namespace Quelbrod.Server.Storage.Store;

/// <summary>A purchase the sandbox store wrote and signed; a used-up product's receipt is consumed once the game counted it.</summary>
public sealed class StoreReceipt
{
    public string TransactionId { get; set; } = "";

    public string InstallationId { get; set; } = "";

    public string ProductId { get; set; } = "";

    public string Type { get; set; } = "";

    /// <summary>UTC, whole microseconds, as signed.</summary>
    public DateTime PurchasedAt { get; set; }

    public string Signature { get; set; } = "";

    public bool Consumed { get; set; }

    /// <summary>Installation and product, for a product owned once; null for a used-up one. Unique, so two
    /// purchases of the same upgrade racing each other leave one receipt.</summary>
    public string? OwnedKey { get; set; }
}

internal sealed class StoreReceiptConfiguration : IEntityTypeConfiguration<StoreReceipt>
{
    public void Configure(EntityTypeBuilder<StoreReceipt> b)
    {
        b.HasKey(r => r.TransactionId);
        b.Property(r => r.TransactionId).HasMaxLength(32);
        b.Property(r => r.InstallationId).HasMaxLength(StorageLimits.InstallationIdLength).IsRequired();
        b.Property(r => r.ProductId).HasMaxLength(StorageLimits.ProductIdLength).IsRequired();
        b.Property(r => r.Type).HasMaxLength(16).IsRequired();
        b.Property(r => r.Signature).HasMaxLength(64).IsRequired();
        b.Property(r => r.OwnedKey).HasMaxLength(StorageLimits.InstallationIdLength + 1 + StorageLimits.ProductIdLength);
        b.HasIndex(r => r.InstallationId);
        b.HasIndex(r => r.OwnedKey).IsUnique();
        b.HasOne<StoreInstallation>().WithMany().HasForeignKey(r => r.InstallationId).OnDelete(DeleteBehavior.Cascade);
    }
}
