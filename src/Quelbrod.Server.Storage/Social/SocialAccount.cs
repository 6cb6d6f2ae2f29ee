using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;

namespace Quelbrod.Server.Storage.Social;

/// <summary>An account on the stand-in social network.</summary>
public sealed class SocialAccount
{
    public string Id { get; set; } = "";

    /// <summary>The sign-in name as typed at sign-up.</summary>
    public string UserName { get; set; } = "";

    /// <summary>Upper-case form, unique, so "Ann" and "ann" are one account.</summary>
    public string NormalizedUserName { get; set; } = "";

    /// <summary>Only ever a hash from the password hasher; the password itself is never kept.</summary>
    public string PasswordHash { get; set; } = "";

    /// <summary>The name others see.</summary>
    public string Name { get; set; } = "";

    public string Email { get; set; } = "";

    /// <summary>Set once the account has signed in to the game: only such friends are listed to it.</summary>
    public bool UsesApp { get; set; }

    public DateTime CreatedAt { get; set; }
}

internal sealed class SocialAccountConfiguration : IEntityTypeConfiguration<SocialAccount>
{
    public void Configure(EntityTypeBuilder<SocialAccount> b)
    {
        b.HasKey(a => a.Id);
        b.Property(a => a.Id).HasMaxLength(StorageLimits.IdLength);
        b.Property(a => a.UserName).HasMaxLength(StorageLimits.UserNameLength).IsRequired();
        b.Property(a => a.NormalizedUserName).HasMaxLength(StorageLimits.UserNameLength).IsRequired();
        b.HasIndex(a => a.NormalizedUserName).IsUnique();
        b.Property(a => a.PasswordHash).HasMaxLength(256).IsRequired();
        b.Property(a => a.Name).HasMaxLength(StorageLimits.NameLength).IsRequired();
        b.Property(a => a.Email).HasMaxLength(StorageLimits.EmailLength).IsRequired();
    }
}
