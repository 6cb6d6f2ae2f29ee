using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;

namespace Quelbrod.Server.Storage.CrossPromotion;

/// <summary>One impression or click of a promoted app inside another of the maker's apps; counts are sums of these.</summary>
public sealed class CrossPromotionEvent
{
    public const string Impression = "impression", Click = "click";

    public long Id { get; set; }

    /// <summary>The app that showed the promotion.</summary>
    public string SourceAppId { get; set; } = "";

    public string PromotionId { get; set; } = "";

    /// <summary><see cref="Impression"/> or <see cref="Click"/>.</summary>
    public string What { get; set; } = "";

    public string Device { get; set; } = "";

    public DateTime At { get; set; }
}

internal sealed class CrossPromotionEventConfiguration : IEntityTypeConfiguration<CrossPromotionEvent>
{
    public void Configure(EntityTypeBuilder<CrossPromotionEvent> b)
    {
        b.HasKey(e => e.Id);
        b.Property(e => e.SourceAppId).HasMaxLength(36).IsRequired();
        b.Property(e => e.PromotionId).HasMaxLength(64).IsRequired();
        b.Property(e => e.What).HasMaxLength(16).IsRequired();
        b.Property(e => e.Device).HasMaxLength(16).IsRequired();
        // Counts are asked for per source app.
        b.HasIndex(e => new { e.SourceAppId, e.PromotionId });
    }
}
