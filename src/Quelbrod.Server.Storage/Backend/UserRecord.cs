using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;

namespace Quelbrod.Server.Storage.Backend;

/// <summary>What the game last told the backend about a player: name, e-mail and picture.</summary>
public sealed class UserRecord
{
    /// <summary>The player's social-network id.</summary>
    public string FbId { get; set; } = "";

    public string BuildId { get; set; } = "";

    public string Name { get; set; } = "";

    public string Email { get; set; } = "";

    public string ImageExtension { get; set; } = "";

    /// <summary>The picture as sent, checked to be a PNG.</summary>
    public byte[] ImageData { get; set; } = [];

    public DateTime UpdatedAt { get; set; }
}

internal sealed class UserRecordConfiguration : IEntityTypeConfiguration<UserRecord>
{
    public void Configure(EntityTypeBuilder<UserRecord> b)
    {
        b.HasKey(u => u.FbId);
        b.Property(u => u.FbId).HasMaxLength(StorageLimits.IdLength);
        b.Property(u => u.BuildId).HasMaxLength(StorageLimits.BuildIdLength).IsRequired();
        b.Property(u => u.Name).HasMaxLength(StorageLimits.NameLength).IsRequired();
        b.Property(u => u.Email).HasMaxLength(StorageLimits.EmailLength).IsRequired();
        b.Property(u => u.ImageExtension).HasMaxLength(8).IsRequired();
        b.Property(u => u.ImageData).IsRequired();
    }
}
