using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;

namespace Quelbrod.Server.Storage.GameServices;

/// <summary>
/// An online match the server refereed to its end: who played, who won and when. The winner's game holds
/// the secret of its seat, which the server keeps only as a hash; a win report that shows it counts once.
/// </summary>
public sealed class RefereedMatch
{
    /// <summary>The server's own id for the match, 32 hex digits.</summary>
    public string Id { get; set; } = "";

    public string Room { get; set; } = "";

    public string HostName { get; set; } = "";

    public string GuestName { get; set; } = "";

    /// <summary>+1 the host, −1 the guest.</summary>
    public int WinnerSide { get; set; }

    /// <summary>How it ended: "goal" when a figure reached it, "leave" when the loser left or was cut.</summary>
    public string Ending { get; set; } = "";

    /// <summary>SHA-256 of the winning seat's secret, Base64.</summary>
    public string WinnerTicketHash { get; set; } = "";

    public DateTime EndedAt { get; set; }

    /// <summary>The installation whose win report took this match; null until one did.</summary>
    public string? RedeemedBy { get; set; }
}

/// <summary>A ticket the server issued when a match against the bot began; one ticket, one win.</summary>
public sealed class BotMatchTicket
{
    /// <summary>SHA-256 of the ticket, Base64.</summary>
    public string TicketHash { get; set; } = "";

    public string InstallationId { get; set; } = "";

    public DateTime IssuedAt { get; set; }

    /// <summary>The game's id of the won match it was used for; null while unused.</summary>
    public string? MatchId { get; set; }

    public DateTime? RedeemedAt { get; set; }
}

internal sealed class RefereedMatchConfiguration : IEntityTypeConfiguration<RefereedMatch>
{
    public void Configure(EntityTypeBuilder<RefereedMatch> b)
    {
        b.HasKey(m => m.Id);
        b.Property(m => m.Id).HasMaxLength(32);
        b.Property(m => m.Room).HasMaxLength(128).IsRequired();
        b.Property(m => m.HostName).HasMaxLength(StorageLimits.NameLength).IsRequired();
        b.Property(m => m.GuestName).HasMaxLength(StorageLimits.NameLength).IsRequired();
        b.Property(m => m.Ending).HasMaxLength(16).IsRequired();
        b.Property(m => m.WinnerTicketHash).HasMaxLength(64).IsRequired();
        b.HasIndex(m => m.WinnerTicketHash).IsUnique();
        b.Property(m => m.RedeemedBy).HasMaxLength(32);
    }
}

internal sealed class BotMatchTicketConfiguration : IEntityTypeConfiguration<BotMatchTicket>
{
    public void Configure(EntityTypeBuilder<BotMatchTicket> b)
    {
        b.HasKey(t => t.TicketHash);
        b.Property(t => t.TicketHash).HasMaxLength(64);
        b.Property(t => t.InstallationId).HasMaxLength(32).IsRequired();
        b.Property(t => t.MatchId).HasMaxLength(32);
        b.HasIndex(t => new { t.InstallationId, t.RedeemedAt });
    }
}
