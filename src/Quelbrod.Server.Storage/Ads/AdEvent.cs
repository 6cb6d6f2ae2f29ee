using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;

namespace Quelbrod.Server.Storage.Ads;

/// <summary>One load, impression or click of an ad unit; the maker's counts are sums of these.</summary>
public sealed class AdEvent
{
    public const string Load = "load", Impression = "impression", Click = "click";

    public long Id { get; set; }

    public string UnitId { get; set; } = "";

    /// <summary><see cref="Load"/>, <see cref="Impression"/> or <see cref="Click"/>.</summary>
    public string What { get; set; } = "";

    /// <summary>Empty for a load.</summary>
    public string CreativeId { get; set; } = "";

    public string Installation { get; set; } = "";

    public DateTime At { get; set; }
}

internal sealed class AdEventConfiguration : IEntityTypeConfiguration<AdEvent>
{
    public void Configure(EntityTypeBuilder<AdEvent> b)
    {
        b.HasKey(e => e.Id);
        b.Property(e => e.UnitId).HasMaxLength(64).IsRequired();
        b.Property(e => e.What).HasMaxLength(16).IsRequired();
        b.Property(e => e.CreativeId).HasMaxLength(64).IsRequired();
        b.Property(e => e.Installation).HasMaxLength(32).IsRequired();
        b.HasIndex(e => e.At);
    }
}
