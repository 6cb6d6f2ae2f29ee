using Microsoft.Extensions.Configuration;
using Quelbrod.Engine;
using Quelbrod.Game.Platform;
using Quelbrod.Server;
using Quelbrod.Services.Realtime;

namespace Quelbrod;

/// <summary>Connects online play to the configured server, starting one inside this process when the default address is silent.</summary>
internal static class OnlineSetup
{
    /// <summary>
    /// Installs the realtime client. When the server address is the one to embed at (Server:EmbedAt) and nothing
    /// answers its health check, a server is started here, so two games on one machine meet with no set-up. Any
    /// other silent address is left alone: the search then falls back to a bot after its time-out.
    /// </summary>
    public static EmbeddedServer? Install(RunSettings settings, IConfiguration config, ref GameServices services)
    {
        EmbeddedServer? embedded = null;
        if (settings.EmbedServerAt != null && SameAddress(settings.ServerUrl, settings.EmbedServerAt) && !Answers(settings.ServerUrl))
            embedded = StartEmbedded(settings);

        var options = new RealtimeClientOptions();
        config.GetSection(RealtimeClientOptions.Section).Bind(options);
        options.ServerUrl = settings.ServerUrl;
        services = services.AddOnlinePlay(options, DevLog.Write);
        return embedded;
    }

    static EmbeddedServer? StartEmbedded(RunSettings settings)
    {
        try
        {
            var server = QuelbrodServer.StartAsync(settings.ServerUrl, Path.Combine(settings.DataDir, "server")).GetAwaiter().GetResult();
            DevLog.Write($"Started the game server inside the game at {server.Address}");
            return server;
        }
        catch (Exception e)
        {
            // Another program may hold the port; the game still plays, and the search falls back to a bot.
            DevLog.Write($"Could not start the game server at {settings.ServerUrl} ({e.GetType().Name}: {e.Message})");
            return null;
        }
    }

    static bool Answers(string serverUrl)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromMilliseconds(800) };
            using var response = http.GetAsync(new Uri(new Uri(serverUrl), "/health")).GetAwaiter().GetResult();
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    static bool SameAddress(string a, string b) =>
        Uri.TryCreate(a, UriKind.Absolute, out var x) && Uri.TryCreate(b, UriKind.Absolute, out var y) &&
        Uri.Compare(x, y, UriComponents.SchemeAndServer, UriFormat.Unescaped, StringComparison.OrdinalIgnoreCase) == 0;
}
