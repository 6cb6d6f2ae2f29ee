using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Admin;
using Quelbrod.Server.Ads;
using Quelbrod.Server.Analytics;
using Quelbrod.Server.Backend;
using Quelbrod.Server.CrossPromotion;
using Quelbrod.Server.GameServices;
using Quelbrod.Server.Health;
using Quelbrod.Server.Infrastructure;
using Quelbrod.Server.Metrics;
using Quelbrod.Server.Profiles;
using Quelbrod.Server.Push;
using Quelbrod.Server.Realtime;
using Quelbrod.Server.Social;
using Quelbrod.Server.Store;

namespace Quelbrod.Server.Hosting;

/// <summary>Every service of the server in one place, and every area's endpoints.</summary>
public static class ServerRegistration
{
    public static WebApplicationBuilder AddQuelbrodServer(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        var configuration = builder.Configuration;
        var openFiles = OpenFileLimit.Read();
        builder.WebHost.ConfigureKestrel(kestrel => OpenFileLimit.Apply(kestrel.Limits, openFiles));
        // Kestrel would queue each socket's reads and writes once more before handing them on; the socket
        // completions already arrive on pool threads, so running the next layer there saves a third of the
        // thread-pool work per relayed message. The runtime's own inline socket completions stay off: they
        // would run request code, database calls included, on the threads that poll every socket.
        services.Configure<SocketTransportOptions>(o => o.UnsafePreferInlineScheduling = true);
        services.AddSettings<RandomProfileOptions>(RandomProfileOptions.Section);
        services.AddSettings<ServerDataOptions>(ServerDataOptions.Section);
        services.AddTrustedProxies();
        services.AddSettings<BackendOptions>(BackendOptions.Section);
        services.AddSingleton<UserLookups>();
        services.AddSingleton<HeavyRequests>();
        services.TryAddSingleton(TimeProvider.System);
        // Each store the server keeps adds its own check to this builder.
        services.AddHealthChecks();

        services.AddServerMetrics(configuration);
        services.AddStorage(configuration);
        services.AddSocial();
        services.AddPush();
        services.AddAds();
        services.AddAnalytics();
        services.AddAdmin();
        services.AddGameServices();
        services.AddCrossPromotion();
        services.AddStore();
        services.AddAntiforgery();
        services.AddRealtime(configuration);
        services.AddRedisHealth(configuration);
        return builder;
    }

    /// <summary>Binds a settings section and checks it when the server starts: a bad value stops the start, naming it.</summary>
    public static OptionsBuilder<T> AddSettings<T>(this IServiceCollection services, string section) where T : class
    {
        services.AddSingleton<IValidateOptions<T>>(new SectionValidator<T>(section));
        return services.AddOptions<T>().BindConfiguration(section).ValidateOnStart();
    }

    public static WebApplication MapQuelbrodServer(this WebApplication app)
    {
        if (OpenFileLimit.Read() is { } files && files <= int.MaxValue)
        {
            var (webSockets, http) = OpenFileLimit.Caps(files);
            app.Logger.LogInformation(
                "Open-file limit {Files}: at most {WebSockets} WebSocket and {Http} other connections at once", files, webSockets, http);
        }
        // First, so every limit and log after it sees the player's address rather than the proxy's.
        app.UseForwardedHeaders();
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseAntiforgery();

        app.MapHealth();
        app.MapServerMetrics();
        app.MapRealtime();
        app.MapRandomProfiles();
        app.MapSocialApi();
        app.MapGraphApi();
        app.MapFriendsPage();
        app.MapUserApi();
        app.MapPushApi();
        app.MapAdsApi();
        app.MapCrossPromotionApi();
        app.MapAnalyticsApi();
        app.MapAdminPage();
        app.MapGameServicesApi();
        app.MapStoreApi();
        return app;
    }
}
