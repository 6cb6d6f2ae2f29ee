using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration.Json;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Hosting;

namespace Quelbrod.Server;

/// <summary>Builds the server, either as its own process or inside the game's.</summary>
public static class QuelbrodServer
{
    private const string DefaultsResource = "Quelbrod.Server.appsettings.json";

    public const int ExitOk = 0, ExitFailed = 1, ExitBadSettings = 2;

    /// <summary>
    /// Runs the server as its own process until it is stopped, or the step the command line names (help,
    /// version, migrate). A bad setting or a busy address exits with 2 and one line naming it.
    /// </summary>
    public static int Run(string[] args)
    {
        var command = ServerCommandLine.Parse(args);
        switch (command.Command)
        {
            case ServerCommand.Help:
                Console.WriteLine(ServerCommandLine.Usage);
                return ExitOk;
            case ServerCommand.Version:
                Console.WriteLine($"Quelbrod.Server {ServerCommandLine.Version()}");
                return ExitOk;
        }
        TuneProcess();
        try
        {
            var app = Build(command.SettingsArgs, builder =>
            {
                // The host logs a failed start with its whole trace; a failure it can name is said below in one
                // line instead. A background service that stops the host is still logged, at Critical.
                builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
            });
            if (command.Command == ServerCommand.Migrate)
            {
                app.Services.GetRequiredService<Infrastructure.DatabaseMigrator>().MigrateAsync(CancellationToken.None).GetAwaiter().GetResult();
                return ExitOk;
            }
            app.Run();
            return ExitOk;
        }
        catch (Exception e) when (SettingsProblem(e) is { } problem)
        {
            Console.Error.WriteLine($"Quelbrod.Server: {problem}");
            return ExitBadSettings;
        }
        catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
        {
            // Kestrel's message names the address: "Failed to bind to address http://127.0.0.1:5057: address already in use."
            Console.Error.WriteLine($"Quelbrod.Server: {e.Message} Stop what holds it, or give another with --urls.");
            return ExitBadSettings;
        }
        catch (Exception e) when (command.Command == ServerCommand.Migrate)
        {
            Console.Error.WriteLine($"Quelbrod.Server: the migration failed: {e.GetBaseException().Message}");
            return ExitFailed;
        }
        catch (Exception e)
        {
            // Not one we can name: the whole exception, as the host would have logged it.
            Console.Error.WriteLine($"Quelbrod.Server: the server failed: {e}");
            return ExitFailed;
        }
    }

    /// <summary>
    /// Process-wide runtime settings for a server of its own; call first thing in Main. SignalR's pipes
    /// borrow 4 KB buffers from the shared array pool, which keeps 32 per core by default: with thousands
    /// of sockets most borrows miss, and every miss is a new buffer for the collector, a third of all the
    /// garbage of a relayed message. The pool reads its size from the environment once, at first use.
    /// </summary>
    public static void TuneProcess()
    {
        const string PoolSize = "DOTNET_SYSTEM_BUFFERS_SHAREDARRAYPOOL_MAXARRAYSPERPARTITION";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(PoolSize)))
        {
            Environment.SetEnvironmentVariable(PoolSize, "4096");
        }
    }

    /// <summary>What was wrong with the settings, when a bad setting is what stopped the start; otherwise null.</summary>
    public static string? SettingsProblem(Exception e) => e switch
    {
        OptionsValidationException invalid => invalid.Message,
        Realtime.ScaleOut.RedisUnreachableException unreachable => unreachable.Message,
        AggregateException many when many.InnerExceptions.All(i => SettingsProblem(i) is not null) =>
            string.Join(" ", many.InnerExceptions.Select(i => SettingsProblem(i))),
        // The binder's own words name the path and the value: "Failed to convert configuration value 'abc' at 'Realtime:OutboxCapacity' ...".
        InvalidOperationException { InnerException: FormatException or OverflowException or ArgumentException } unconvertible => unconvertible.Message,
        _ => null,
    };

    /// <summary>Builds the app from the command line (standard <c>--urls</c>), ready to run.</summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        return Finish(builder, configure);
    }

    /// <summary>Starts a server inside the calling process; <paramref name="url"/> may use port 0.</summary>
    public static Task<EmbeddedServer> StartAsync(string url, string dataDir, CancellationToken cancellationToken = default) =>
        StartAsync(url, dataDir, null, cancellationToken);

    /// <summary>
    /// Starts a server inside the calling process. Its settings come from the built-in defaults, then
    /// an appsettings.json in <paramref name="dataDir"/> if there is one, then <paramref name="configure"/>.
    /// It logs nowhere until <paramref name="configure"/> adds a provider, and leaves console signals to the
    /// calling process, which stops it by disposing the <see cref="EmbeddedServer"/>.
    /// </summary>
    public static async Task<EmbeddedServer> StartAsync(
        string url, string dataDir, Action<WebApplicationBuilder>? configure, CancellationToken cancellationToken = default)
    {
        Directory.CreateDirectory(dataDir);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = [],
            ContentRootPath = Path.GetFullPath(dataDir),
            ApplicationName = typeof(QuelbrodServer).Assembly.GetName().Name,
        });
        builder.Configuration[$"{ServerDataOptions.Section}:{nameof(ServerDataOptions.Directory)}"] = Path.GetFullPath(dataDir);
        builder.WebHost.UseUrls(url);
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // The embedding program's own shutdown waits for this; open connections are cut rather than waited on.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(1));
        var app = Finish(builder, configure);
        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("The server started but reports no address; pass a URL such as http://127.0.0.1:0");
        return new EmbeddedServer(app, new Uri(address));
    }

    private static WebApplication Finish(WebApplicationBuilder builder, Action<WebApplicationBuilder>? configure)
    {
        // Lowest priority: files, environment and command line all override the built-in defaults.
        builder.Configuration.Sources.Insert(0, new JsonStreamConfigurationSource
        {
            Stream = typeof(QuelbrodServer).Assembly.GetManifestResourceStream(DefaultsResource)
                ?? throw new InvalidOperationException($"Resource {DefaultsResource} missing from the server assembly"),
        });
        configure?.Invoke(builder);
        builder.AddQuelbrodServer();
        var app = builder.Build();
        app.MapQuelbrodServer();
        return app;
    }
}

/// <summary>A server running inside another process, with the address it is bound to.</summary>
public sealed class EmbeddedServer(WebApplication app, Uri address) : IAsyncDisposable
{
    public WebApplication App { get; } = app;

    /// <summary>The bound address, with the real port when 0 was asked for.</summary>
    public Uri Address { get; } = address;

    public Task StopAsync(CancellationToken cancellationToken = default) => App.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await App.StopAsync();
        await App.DisposeAsync();
    }
}
