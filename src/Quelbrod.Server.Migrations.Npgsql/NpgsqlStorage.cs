using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Design;
using Quelbrod.Server.Storage;

namespace Quelbrod.Server.Migrations.Npgsql;

/// <summary>The PostgreSQL side of the database: the provider with this assembly's migrations.</summary>
public static class NpgsqlStorage
{
    public static DbContextOptionsBuilder Use(DbContextOptionsBuilder builder, string connectionString) =>
        builder.UseNpgsql(connectionString, x => x.MigrationsAssembly(typeof(NpgsqlStorage).Assembly.GetName().Name));
}

/// <summary>For the migration tools only: making a migration needs no server, so nothing connects.</summary>
internal sealed class DesignTimeFactory : IDesignTimeDbContextFactory<QuelbrodDb>
{
    public QuelbrodDb CreateDbContext(string[] args) =>
        new((DbContextOptions<QuelbrodDb>)NpgsqlStorage.Use(new DbContextOptionsBuilder<QuelbrodDb>(), "Host=localhost").Options);
}
