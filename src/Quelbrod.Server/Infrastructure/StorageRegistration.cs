using Microsoft.EntityFrameworkCore;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Hosting;
using Quelbrod.Server.Migrations.Npgsql;
using Quelbrod.Server.Migrations.Sqlite;
using Quelbrod.Server.Storage;

namespace Quelbrod.Server.Infrastructure;

/// <summary>
/// The database: PostgreSQL when "ConnectionStrings:Postgres" is set, else a SQLite file in the data
/// folder. Either way it is migrated before the server takes requests.
/// </summary>
internal static class StorageRegistration
{
    public const string PostgresConnection = "Postgres";

    public const string SqliteFileName = "quelbrod.db";

    public static IServiceCollection AddStorage(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton<DataFolder>();
        services.AddSingleton<SqliteWriteGate>();
        // Contexts are pooled: a request borrows one already built instead of making its services anew.
        services.AddDbContextPool<QuelbrodDb>((provider, options) =>
        {
            var postgres = configuration.GetConnectionString(PostgresConnection);
            if (!string.IsNullOrWhiteSpace(postgres))
            {
                NpgsqlStorage.Use(options, postgres);
            }
            else
            {
                var file = Path.Combine(provider.GetRequiredService<DataFolder>().Path, SqliteFileName);
                // Writes take turns at the gate; the busy timeout covers another process on the same file.
                SqliteStorage.Use(options, $"Data Source={file};Default Timeout=30;Pooling=True")
                    .AddInterceptors(provider.GetRequiredService<SqliteWriteGate>());
            }
        });
        services.AddSingleton<DatabaseMigrator>();
        services.AddHostedService<MigrateAtStart>();
        services.AddHealthChecks().AddDbContextCheck<QuelbrodDb>("database", tags: [Health.HealthEndpoints.ReadyTag]);
        return services;
    }

    // Every node migrates as it starts, under the database's lock; "Quelbrod.Server migrate" does the same as a step of its own.
    private sealed class MigrateAtStart(DatabaseMigrator migrator) : IHostedService
    {
        public Task StartAsync(CancellationToken cancellationToken) => migrator.MigrateAsync(cancellationToken);

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}

/// <summary>
/// Brings the database up to date. On PostgreSQL, nodes that start together take turns under an advisory
/// lock; a SQLite file belongs to one node, and EF Core's own lock covers it.
/// </summary>
internal sealed class DatabaseMigrator(IServiceScopeFactory scopes, IConfiguration configuration, ILogger<DatabaseMigrator> log)
{
    public async Task MigrateAsync(CancellationToken ct)
    {
        await using var scope = scopes.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<QuelbrodDb>();
        var postgres = configuration.GetConnectionString(StorageRegistration.PostgresConnection);
        if (!string.IsNullOrWhiteSpace(postgres))
        {
            await NpgsqlMigrationLock.MigrateAsync(db, postgres, log, ct);
        }
        else
        {
            await db.Database.MigrateAsync(ct);
        }
        log.LogInformation("Database ready ({Provider})", db.Database.ProviderName);
    }
}

/// <summary>The server's data folder, made when first asked for.</summary>
internal sealed class DataFolder
{
    public DataFolder(IOptions<ServerDataOptions> options)
    {
        var configured = options.Value.Directory;
        Path = string.IsNullOrWhiteSpace(configured) ? DefaultPath() : System.IO.Path.GetFullPath(configured);
        // It holds password hashes, e-mail addresses and keys: a folder made here is the server's user's alone.
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(Path);
        }
        else if (!Directory.Exists(Path))
        {
            Directory.CreateDirectory(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    public string Path { get; }

    // Beside the game's own data, never the content root: a server run from the source tree would write into it.
    private static string DefaultPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrWhiteSpace(xdg)
            ? System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return System.IO.Path.Combine(root, "quelbrod-server");
    }
}
