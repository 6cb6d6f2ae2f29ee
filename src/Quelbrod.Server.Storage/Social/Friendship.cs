using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;

namespace Quelbrod.Server.Storage.Social;

/// <summary>
/// A friend request from one account to another; once accepted the two are friends both ways. One row
/// per pair: the first to ask is the requester.
/// </summary>
public sealed class Friendship
{
    public long Id { get; set; }

    public string RequesterId { get; set; } = "";

    public string AddresseeId { get; set; } = "";

    public DateTime RequestedAt { get; set; }

    /// <summary>Null while the request waits.</summary>
    public DateTime? AcceptedAt { get; set; }
}

internal sealed class FriendshipConfiguration : IEntityTypeConfiguration<Friendship>
{
    public void Configure(EntityTypeBuilder<Friendship> b)
    {
        b.HasKey(f => f.Id);
        b.Property(f => f.RequesterId).HasMaxLength(StorageLimits.IdLength).IsRequired();
        b.Property(f => f.AddresseeId).HasMaxLength(StorageLimits.IdLength).IsRequired();
        b.HasIndex(f => new { f.RequesterId, f.AddresseeId }).IsUnique();
        b.HasIndex(f => f.AddresseeId);
        b.HasOne<SocialAccount>().WithMany().HasForeignKey(f => f.RequesterId).OnDelete(DeleteBehavior.Cascade);
        b.HasOne<SocialAccount>().WithMany().HasForeignKey(f => f.AddresseeId).OnDelete(DeleteBehavior.Cascade);
    }
}
