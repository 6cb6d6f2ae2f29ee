using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;

namespace Quelbrod.Server.Storage.Store;

/// <summary>An installation of the game as the sandbox store knows it: its own random id and the hash of the
/// token the store issued for it (the token itself is never kept).</summary>
public sealed class StoreInstallation
{
    public string Id { get; set; } = "";

    public string TokenHash { get; set; } = "";

    public DateTime CreatedAt { get; set; }
}

internal sealed class StoreInstallationConfiguration : IEntityTypeConfiguration<StoreInstallation>
{
    public void Configure(EntityTypeBuilder<StoreInstallation> b)
    {
        b.HasKey(i => i.Id);
        b.Property(i => i.Id).HasMaxLength(StorageLimits.InstallationIdLength);
        b.Property(i => i.TokenHash).HasMaxLength(64).IsRequired();
    }
}
