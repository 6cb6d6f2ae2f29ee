using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;

namespace Quelbrod.Server.Storage.Analytics;

/// <summary>One app event as a game sent it; its id is the game's, so a resent event is stored once.</summary>
public sealed class AppEventRecord
{
    public const int NameLength = 64, IdLength = 32, ParametersLength = 2048;

    public string Id { get; set; } = "";

    public string Name { get; set; } = "";

    /// <summary>"app" or "purchase".</summary>
    public string Source { get; set; } = "";

    public string Installation { get; set; } = "";

    public DateTime At { get; set; }

    public DateTime ReceivedAt { get; set; }

    public float? Value { get; set; }

    /// <summary>The parameters as a JSON object; null for a bare event.</summary>
    public string? Parameters { get; set; }
}

internal sealed class AppEventRecordConfiguration : IEntityTypeConfiguration<AppEventRecord>
{
    public void Configure(EntityTypeBuilder<AppEventRecord> b)
    {
        b.HasKey(e => e.Id);
        b.Property(e => e.Id).HasMaxLength(AppEventRecord.IdLength);
        b.Property(e => e.Name).HasMaxLength(AppEventRecord.NameLength).IsRequired();
        b.Property(e => e.Source).HasMaxLength(16).IsRequired();
        b.Property(e => e.Installation).HasMaxLength(32).IsRequired();
        b.Property(e => e.Parameters).HasMaxLength(AppEventRecord.ParametersLength);
        b.HasIndex(e => e.At);
    }
}
