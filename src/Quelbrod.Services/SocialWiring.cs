using Quelbrod.Game.Platform;
using Quelbrod.Services.Backend;
using Quelbrod.Services.Push;
using Quelbrod.Services.Realtime;
using Quelbrod.Services.Social;

namespace Quelbrod.Services;

/// <summary>The player's identity services: the social network, the maker's backend and pushes, sharing one sign-in.</summary>
public static class SocialWiring
{
    public const string SessionFileName = "social_session.json";

    /// <summary>
    /// Adds the three services; the sign-in is kept in <paramref name="dataDir"/>. Nothing connects
    /// until the game signs in or registers a user id.
    /// </summary>
    /// <remarks>
    /// The backend client can also answer <see cref="GameServices.Players"/>, but its answers come in its
    /// <see cref="IBackendService.Pump"/>: it goes there once the game pumps the backend every frame, or a
    /// lookup would never answer and the match handshake would wait for it.
    /// </remarks>
    public static GameServices AddSocial(this GameServices services, SocialClientOptions options, string serverUrl, string? dataDir,
        Action<string>? log = null, Func<CancellationToken, Task>? serverReady = null)
    {
        log ??= line => Console.Error.WriteLine(line);
        var server = new Uri(serverUrl);
        // The game's own server is started only for requests that go to it.
        var network = string.IsNullOrWhiteSpace(options.NetworkUrl) ? server : new Uri(options.NetworkUrl);
        var backend = string.IsNullOrWhiteSpace(options.BackendUrl) ? server : new Uri(options.BackendUrl);
        var networkReady = network == server ? serverReady : null;
        var backendReady = backend == server ? serverReady : null;
        var session = new SocialSession(dataDir is null ? null : Path.Combine(dataDir, SessionFileName), TimeProvider.System, log);
        var http = new HttpClient
        {
            Timeout = TimeSpan.FromSeconds(options.RequestTimeoutSeconds),
            MaxResponseContentBufferSize = 4 * 1024 * 1024,
        };
        if (services.Realtime is SignalRRealtimeService realtime)
        {
            realtime.AccessToken = () => session.Current?.AccessToken;
        }
        return services with
        {
            Social = new SocialNetworkClient(http, network, session, log, networkReady),
            Backend = new BackendClient(http, backend, options.BuildId, session, log, backendReady),
            Push = new PushClient(server, session, log, serverReady),
        };
    }
}
