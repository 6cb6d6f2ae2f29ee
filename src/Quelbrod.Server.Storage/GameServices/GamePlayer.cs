using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Metadata.Builders;

namespace Quelbrod.Server.Storage.GameServices;

/// <summary>An installation signed in to the game services: its public id, name and best score.</summary>
/// <remarks>Its wins and unlocked achievements are rows of their own, so a report sent twice finds its row and counts once.</remarks>
public sealed class GamePlayer
{
    public string InstallationId { get; set; } = "";

    /// <summary>What others see instead of the installation id, which is half of the sign-in.</summary>
    public string PlayerId { get; set; } = "";

    /// <summary>SHA-256 of the secret the installation first signed in with, Base64.</summary>
    public string SecretHash { get; set; } = "";

    public string Name { get; set; } = "";

    public int BestScore { get; set; }

    /// <summary>When the best score was reached: of two equal scores the earlier ranks higher.</summary>
    public DateTime BestScoreAt { get; set; }

    public DateTime CreatedAt { get; set; }

    /// <summary>Wins of online matches the server refereed, among those counted.</summary>
    public int RefereedWins { get; set; }
}

/// <summary>One won match of a player, by the game's own match id.</summary>
public sealed class GameWin
{
    public long Id { get; set; }

    public string InstallationId { get; set; } = "";

    public string MatchId { get; set; } = "";

    public DateTime At { get; set; }

    /// <summary>An online match the server refereed; otherwise a match against the bot with a ticket it issued.</summary>
    public bool Refereed { get; set; }
}

/// <summary>
/// How many players stand on one best score. The board's rank of a player is the players on higher scores (a sum
/// over these few rows, never a walk over the players) plus the ones before it on its own score.
/// </summary>
public sealed class LeaderboardScore
{
    public int Score { get; set; }

    public int Players { get; set; }
}

/// <summary>
/// How many players reached one best score on one day (UTC), so the players before one on its own score are a sum
/// over the earlier days and a count within its own day only.
/// </summary>
public sealed class LeaderboardDay
{
    public int Score { get; set; }

    /// <summary>Days since 0001-01-01.</summary>
    public int Day { get; set; }

    public int Players { get; set; }

    public static int Of(DateTime at) => (int)(at.Ticks / TimeSpan.TicksPerDay);
}

/// <summary>An achievement a player has unlocked; it stays unlocked.</summary>
public sealed class GameAchievementUnlock
{
    public string InstallationId { get; set; } = "";

    public string AchievementId { get; set; } = "";

    public DateTime UnlockedAt { get; set; }
}

internal sealed class GamePlayerConfiguration : IEntityTypeConfiguration<GamePlayer>
{
    public void Configure(EntityTypeBuilder<GamePlayer> b)
    {
        b.HasKey(p => p.InstallationId);
        b.Property(p => p.InstallationId).HasMaxLength(32);
        b.Property(p => p.PlayerId).HasMaxLength(32).IsRequired();
        b.HasIndex(p => p.PlayerId).IsUnique();
        b.Property(p => p.SecretHash).HasMaxLength(64).IsRequired();
        b.Property(p => p.Name).HasMaxLength(StorageLimits.NameLength).IsRequired();
        // Times are whole ticks, so both databases compare them as integers.
        b.Property(p => p.BestScoreAt).HasConversion(v => v.Ticks, v => new DateTime(v, DateTimeKind.Utc));
        // The board's order, and all a page of it shows: the top and a player's neighbours are read from the index alone.
        b.HasIndex(p => new { p.BestScore, p.BestScoreAt, p.PlayerId, p.Name, p.RefereedWins })
            .IsDescending(true, false, false, false, false)
            .HasDatabaseName("IX_GamePlayers_Board");
    }
}

internal sealed class LeaderboardScoreConfiguration : IEntityTypeConfiguration<LeaderboardScore>
{
    public void Configure(EntityTypeBuilder<LeaderboardScore> b)
    {
        b.HasKey(s => s.Score);
        b.Property(s => s.Score).ValueGeneratedNever();
    }
}

internal sealed class LeaderboardDayConfiguration : IEntityTypeConfiguration<LeaderboardDay>
{
    public void Configure(EntityTypeBuilder<LeaderboardDay> b) => b.HasKey(d => new { d.Score, d.Day });
}

internal sealed class GameWinConfiguration : IEntityTypeConfiguration<GameWin>
{
    public void Configure(EntityTypeBuilder<GameWin> b)
    {
        b.HasKey(w => w.Id);
        b.Property(w => w.InstallationId).HasMaxLength(32).IsRequired();
        b.Property(w => w.MatchId).HasMaxLength(32).IsRequired();
        b.HasIndex(w => new { w.InstallationId, w.MatchId }).IsUnique();
    }
}

internal sealed class GameAchievementUnlockConfiguration : IEntityTypeConfiguration<GameAchievementUnlock>
{
    public void Configure(EntityTypeBuilder<GameAchievementUnlock> b)
    {
        b.HasKey(u => new { u.InstallationId, u.AchievementId });
        b.Property(u => u.InstallationId).HasMaxLength(32);
        b.Property(u => u.AchievementId).HasMaxLength(64);
    }
}
