using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;

namespace Quelbrod.Server.Storage.Push;

/// <summary>A push for a game that was not running when it was sent, kept until it connects or the push expires.</summary>
public sealed class PendingPush
{
    /// <summary>Rises with every push, so pending pushes are delivered in the order they were sent.</summary>
    public long Id { get; set; }

    public string BuildId { get; set; } = "";

    /// <summary>The receiver.</summary>
    public string UserId { get; set; } = "";

    public string SenderId { get; set; } = "";

    public string Key { get; set; } = "";

    public string Value { get; set; } = "";

    public string Message { get; set; } = "";

    public DateTime SentAt { get; set; }

    public DateTime ExpiresAt { get; set; }
}

internal sealed class PendingPushConfiguration : IEntityTypeConfiguration<PendingPush>
{
    public void Configure(EntityTypeBuilder<PendingPush> b)
    {
        b.HasKey(p => p.Id);
        b.Property(p => p.BuildId).HasMaxLength(StorageLimits.BuildIdLength).IsRequired();
        b.Property(p => p.UserId).HasMaxLength(StorageLimits.IdLength).IsRequired();
        b.Property(p => p.SenderId).HasMaxLength(StorageLimits.IdLength).IsRequired();
        b.Property(p => p.Key).HasMaxLength(StorageLimits.PushKeyLength).IsRequired();
        b.Property(p => p.Value).HasMaxLength(StorageLimits.IdLength).IsRequired();
        b.Property(p => p.Message).HasMaxLength(StorageLimits.PushMessageLength).IsRequired();
        b.HasIndex(p => new { p.BuildId, p.UserId, p.Id });
        b.HasIndex(p => p.ExpiresAt);
    }
}
