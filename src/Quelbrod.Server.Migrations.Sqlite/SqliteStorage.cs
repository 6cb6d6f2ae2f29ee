using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Diagnostics;
using Microsoft.EntityFrameworkCore.Design;
using Quelbrod.Server.Storage;

namespace Quelbrod.Server.Migrations.Sqlite;

/// <summary>The SQLite side of the database: the provider with this assembly's migrations.</summary>
public static class SqliteStorage
{
    // A migration that rebuilds a table turns foreign keys off around it, which SQLite allows only outside the
    // migration's transaction; EF warns of that on every fresh database, and the migrations have tests of their own.
    public static DbContextOptionsBuilder Use(DbContextOptionsBuilder builder, string connectionString) =>
        builder.UseSqlite(connectionString, x => x.MigrationsAssembly(typeof(SqliteStorage).Assembly.GetName().Name))
            .ConfigureWarnings(w => w.Ignore(RelationalEventId.NonTransactionalMigrationOperationWarning));
}

/// <summary>For the migration tools only; the file named here is never opened.</summary>
internal sealed class DesignTimeFactory : IDesignTimeDbContextFactory<QuelbrodDb>
{
    public QuelbrodDb CreateDbContext(string[] args) =>
        new((DbContextOptions<QuelbrodDb>)SqliteStorage.Use(new DbContextOptionsBuilder<QuelbrodDb>(), "Data Source=design-time.db").Options);
}
