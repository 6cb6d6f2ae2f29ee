using Microsoft.AspNetCore.DataProtection.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Storage.ValueConversion;
using Quelbrod.Server.Storage.Ads;
using Quelbrod.Server.Storage.Analytics;
using Quelbrod.Server.Storage.Backend;
using Quelbrod.Server.Storage.CrossPromotion;
using Quelbrod.Server.Storage.GameServices;
using Quelbrod.Server.Storage.Push;
using Quelbrod.Server.Storage.Social;
using Quelbrod.Server.Storage.Store;

namespace Quelbrod.Server.Storage;

/// <summary>
/// The server's one database. Each entity brings its own <see cref="IEntityTypeConfiguration{T}"/> in the
/// same file; they are all picked up from this assembly, so a new entity is its file, a set here and a
/// migration for each provider.
/// </summary>
/// <remarks>
/// The model lives apart from the server so that the migrations of each provider (their own assemblies)
/// can reference it while the server references them.
/// </remarks>
public sealed class QuelbrodDb(DbContextOptions<QuelbrodDb> options) : DbContext(options), IDataProtectionKeyContext
{
    public DbSet<SocialAccount> SocialAccounts => Set<SocialAccount>();

    public DbSet<Friendship> Friendships => Set<Friendship>();

    public DbSet<UserRecord> UserRecords => Set<UserRecord>();

    public DbSet<PendingPush> PendingPushes => Set<PendingPush>();

    public DbSet<AdEvent> AdEvents => Set<AdEvent>();

    public DbSet<AppEventRecord> AppEvents => Set<AppEventRecord>();

    public DbSet<GamePlayer> GamePlayers => Set<GamePlayer>();

    public DbSet<GameWin> GameWins => Set<GameWin>();

    public DbSet<GameAchievementUnlock> GameAchievementUnlocks => Set<GameAchievementUnlock>();

    public DbSet<LeaderboardScore> LeaderboardScores => Set<LeaderboardScore>();

    public DbSet<LeaderboardDay> LeaderboardDays => Set<LeaderboardDay>();

    public DbSet<RefereedMatch> RefereedMatches => Set<RefereedMatch>();

    public DbSet<BotMatchTicket> BotMatchTickets => Set<BotMatchTicket>();

    public DbSet<StoreInstallation> StoreInstallations => Set<StoreInstallation>();

    public DbSet<StoreReceipt> StoreReceipts => Set<StoreReceipt>();

    public DbSet<CrossPromotionEvent> CrossPromotionEvents => Set<CrossPromotionEvent>();

    /// <summary>The friends page's key ring, for nodes that share this database but no Redis.</summary>
    public DbSet<DataProtectionKey> DataProtectionKeys => Set<DataProtectionKey>();

    protected override void OnModelCreating(ModelBuilder modelBuilder) =>
        modelBuilder.ApplyConfigurationsFromAssembly(typeof(QuelbrodDb).Assembly);

    protected override void ConfigureConventions(ModelConfigurationBuilder configurationBuilder)
    {
        // Every time is UTC: PostgreSQL refuses any other kind, and SQLite hands back times of no kind.
        configurationBuilder.Properties<DateTime>().HaveConversion<UtcConverter>();
    }

    private sealed class UtcConverter() : ValueConverter<DateTime, DateTime>(
        v => v.Kind == DateTimeKind.Utc ? v : DateTime.SpecifyKind(v.ToUniversalTime(), DateTimeKind.Utc),
        v => DateTime.SpecifyKind(v, DateTimeKind.Utc));
}
