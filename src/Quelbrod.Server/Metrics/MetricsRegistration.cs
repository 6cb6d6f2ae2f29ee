using System.Diagnostics;
using OpenTelemetry.Metrics;

namespace Quelbrod.Server.Metrics;

/// <summary>
/// OpenTelemetry metrics, scraped by Prometheus at "/metrics": the server's own instruments, and ASP.NET
/// Core's for HTTP requests (by route and status code, errors included), Kestrel's connections and SignalR's.
/// </summary>
internal static class MetricsRegistration
{
    public const string ScrapePath = "/metrics";

    private static readonly string[] FrameworkMeters =
        ["Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel", "Microsoft.AspNetCore.Http.Connections"];

    public static IServiceCollection AddServerMetrics(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddSingleton<ServerMetrics>();
        services.AddHostedService<DatabaseErrorListener>();
        if (!Exported(configuration)) return services;
        services.AddOpenTelemetry().WithMetrics(m => m
            .AddMeter([ServerMetrics.MeterName, .. FrameworkMeters])
            .AddPrometheusExporter(o =>
            {
                o.ScrapeEndpointPath = ScrapePath;
                // A scrape every few seconds at most: the figures are read fresh each time.
                o.ScrapeResponseCacheDurationMilliseconds = 0;
            }));
        return services;
    }

    public static IEndpointRouteBuilder MapServerMetrics(this IEndpointRouteBuilder app)
    {
        if (Exported(app.ServiceProvider.GetRequiredService<IConfiguration>())) app.MapPrometheusScrapingEndpoint(ScrapePath);
        return app;
    }

    // Read while the services are registered, so it is the configuration's value and not an option's.
    static bool Exported(IConfiguration configuration) =>
        (configuration.GetSection(MetricsOptions.Section).Get<MetricsOptions>() ?? new MetricsOptions()).Export;

    /// <summary>
    /// Counts EF Core's failed commands and connections from its diagnostic events, so no store has to
    /// register anything for it. The events are the process's: servers sharing a process share the count.
    /// Counted from the end of the start: a new database's first look for itself fails on purpose.
    /// </summary>
    private sealed class DatabaseErrorListener(ServerMetrics metrics, IHostApplicationLifetime lifetime) : IHostedService, IObserver<DiagnosticListener>, IObserver<KeyValuePair<string, object?>>
    {
        private const string Source = "Microsoft.EntityFrameworkCore";
        private const string CommandError = "Microsoft.EntityFrameworkCore.Database.Command.CommandError";
        private const string ConnectionError = "Microsoft.EntityFrameworkCore.Database.Connection.ConnectionError";
        private readonly List<IDisposable> _subscriptions = [];

        public Task StartAsync(CancellationToken cancellationToken)
        {
            lifetime.ApplicationStarted.Register(() =>
            {
                lock (_subscriptions)
                {
                    _subscriptions.Add(DiagnosticListener.AllListeners.Subscribe(this));
                }
            });
            return Task.CompletedTask;
        }

        public Task StopAsync(CancellationToken cancellationToken)
        {
            lock (_subscriptions)
            {
                _subscriptions.ForEach(s => s.Dispose());
                _subscriptions.Clear();
            }
            return Task.CompletedTask;
        }

        public void OnNext(DiagnosticListener listener)
        {
            if (listener.Name == Source)
            {
                lock (_subscriptions)
                {
                    _subscriptions.Add(listener.Subscribe(this, name => name is CommandError or ConnectionError));
                }
            }
        }

        public void OnNext(KeyValuePair<string, object?> value) => metrics.DatabaseError();

        public void OnCompleted()
        {
        }

        public void OnError(Exception error)
        {
        }
    }
}
