using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Quelbrod.Game.Platform;
using Quelbrod.Protocol.Push;
using Quelbrod.Services.Social;

namespace Quelbrod.Services.Push;

/// <summary>
/// Pushes over the server's push hub. Once a user id is set the client stays connected as the signed-in
/// player, registers the id, and registers again after every reconnect or change of sign-in; pushes are
/// queued as they arrive and raised in <see cref="Pump"/>.
/// </summary>
public sealed class PushClient : IPushService, IAsyncDisposable
{
    private readonly Uri _hubUrl;
    private readonly SocialSession _session;
    private readonly Action<string> _log;
    private readonly MainThreadQueue _arrived;
    private readonly SemaphoreSlim _connecting = new(1, 1);
    private HubConnection? _connection;
    private string? _buildId;
    private string? _userId;
    private int _generation;

    private readonly Func<CancellationToken, Task>? _serverReady;

    /// <param name="serverReady">When given, runs before every connect: the game's own server starts on first use.</param>
    public PushClient(Uri serverUrl, SocialSession session, Action<string> log, Func<CancellationToken, Task>? serverReady = null)
    {
        _serverReady = serverReady;
        _hubUrl = new Uri(serverUrl, PushHubPaths.Hub);
        _session = session;
        _log = log;
        _arrived = new MainThreadQueue();
        _session.Changed += () => Reconnect("the sign-in changed");
    }

    public event Action<IReadOnlyDictionary<string, string>, string>? NotificationReceived;

    /// <summary>The id the server accepted on the current connection, or null (set from network threads).</summary>
    public string? RegisteredUserId { get; private set; }

    public void Init(string buildId)
    {
        _buildId = buildId;
        Reconnect("started");
    }

    public void SetExternalUserId(string userId)
    {
        if (userId == _userId)
        {
            return;
        }
        _userId = userId;
        Reconnect("a new user id");
    }

    public void Pump() => _arrived.Pump();

    private void Reconnect(string why)
    {
        var generation = Interlocked.Increment(ref _generation);
        var (buildId, userId) = (_buildId, _userId);
        _ = Task.Run(() => ConnectAsync(generation, buildId, userId, why));
    }

    private async Task ConnectAsync(int generation, string? buildId, string? userId, string why)
    {
        await _connecting.WaitAsync();
        try
        {
            if (generation != Volatile.Read(ref _generation))
            {
                return;
            }
            if (_connection is { } old)
            {
                _connection = null;
                RegisteredUserId = null;
                await old.DisposeAsync();
            }
            if (buildId is null || string.IsNullOrEmpty(userId))
            {
                return;
            }
            if (_session.Current is null)
            {
                _log("Push: not registered, nobody is signed in");
                return;
            }
            var connection = new HubConnectionBuilder()
                .WithUrl(_hubUrl, o =>
                {
                    o.Transports = HttpTransportType.WebSockets;
                    o.SkipNegotiation = true;
                    // Asked on every (re)connect, so a new sign-in is what the server sees.
                    o.AccessTokenProvider = () => Task.FromResult(_session.Current?.AccessToken);
                })
                .WithAutomaticReconnect()
                .Build();
            connection.On<PushNotificationMessage>(PushHubPaths.Notification, OnNotification);
            connection.Reconnected += _ => RegisterAsync(connection, buildId, userId);
            // The client's own reconnects give up after a while; a push service keeps trying while the game runs.
            connection.Closed += _ =>
            {
                RetryLater(generation);
                return Task.CompletedTask;
            };
            _connection = connection;
            if (_serverReady is not null)
            {
                await _serverReady(CancellationToken.None);
            }
            await connection.StartAsync();
            await RegisterAsync(connection, buildId, userId);
            _log($"Push: connected ({why})");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or System.Net.WebSockets.WebSocketException or TaskCanceledException)
        {
            // The server may be starting or gone: try again a little later, as long as nothing newer asked.
            _log($"Push: could not connect: {e.Message}");
            RetryLater(generation);
        }
        finally
        {
            _connecting.Release();
        }
    }

    /// <summary>Time between tries to reach a silent server.</summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromSeconds(10);

    private void RetryLater(int generation) =>
        _ = Task.Run(async () =>
        {
            await Task.Delay(RetryDelay);
            if (generation == Volatile.Read(ref _generation))
            {
                Reconnect("trying again");
            }
        });

    private async Task RegisterAsync(HubConnection connection, string buildId, string userId)
    {
        try
        {
            var registration = await connection.InvokeAsync<PushRegistration>(PushHubPaths.Register, buildId, userId);
            RegisteredUserId = registration.UserId;
            _log($"Push: registered {userId}; {registration.Pending} kept push(es) follow");
        }
        catch (HubException e)
        {
            RegisteredUserId = null;
            _log($"Push: registration of {userId} refused: {e.Message}");
        }
    }

    private void OnNotification(PushNotificationMessage notification)
    {
        // A push without data is no message to the game.
        if (notification.AdditionalData is not { Count: > 0 } data)
        {
            return;
        }
        var message = notification.Message ?? "";
        _arrived.Post(() => NotificationReceived?.Invoke(data, message));
    }

    public async ValueTask DisposeAsync()
    {
        Interlocked.Increment(ref _generation);
        await _connecting.WaitAsync();
        try
        {
            if (_connection is { } connection)
            {
                _connection = null;
                await connection.DisposeAsync();
            }
        }
        finally
        {
            _connecting.Release();
        }
    }
}
