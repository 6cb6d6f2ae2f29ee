using System.Globalization;
using Microsoft.Extensions.Logging;
using Quelbrod.Engine;
using Quelbrod.Server;
using Quelbrod.Server.Metrics;
using Quelbrod.Server.Realtime;

namespace Quelbrod;

/// <summary>
/// The game's own server, started by the first request of any service that finds nothing answering at its
/// address. The store, the ads and the game services ask as the game starts, so that is at launch. The game's
/// shutdown stops it. It referees races of the game's own length (<paramref name="totalSteps"/>; null keeps
/// the full board's).
/// </summary>
internal sealed class ServerOnDemand(string url, string dataDir, int? totalSteps = null) : IAsyncDisposable
{
    readonly SemaphoreSlim gate = new(1, 1);
    EmbeddedServer? server;
    bool closed;

    /// <summary>The server this game started, once it has.</summary>
    internal EmbeddedServer? Running => server;

    /// <summary>Makes sure something serves the address. Never throws: without a server the caller's own request fails and says why.</summary>
    public async Task EnsureAsync(CancellationToken cancellationToken)
    {
        if (server != null) return;
        try
        {
            await gate.WaitAsync(cancellationToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        try
        {
            if (server != null || closed) return;
            // Another game on this machine may serve here already; then both use that one. Asked every time
            // until this game holds a server, so a game that outlives the one it used takes over.
            if (await AnswersAsync(cancellationToken)) return;
            server = await QuelbrodServer.StartAsync(url, dataDir, b =>
            {
                b.Logging.AddProvider(new DevLogProvider("Server"));
                // Nobody scrapes a server that lives inside a game: no exporter listening to every request.
                b.Configuration[$"{MetricsOptions.Section}:{nameof(MetricsOptions.Export)}"] = "false";
                if (totalSteps is { } steps)
                    b.Configuration[$"{RealtimeOptions.Section}:{nameof(RealtimeOptions.TotalSteps)}"] = steps.ToString(CultureInfo.InvariantCulture);
            }, CancellationToken.None);
            DevLog.Write($"Started the game server inside the game at {server.Address}");
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            // Another program may hold the port; the game still plays, and the search falls back to a bot.
            DevLog.Write($"Could not start the game server at {url} ({e.GetType().Name}: {QuelbrodServer.SettingsProblem(e) ?? e.Message})");
        }
        finally
        {
            gate.Release();
        }
    }

    async Task<bool> AnswersAsync(CancellationToken cancellationToken)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromMilliseconds(800) };
            using var response = await http.GetAsync(new Uri(new Uri(url), "/health"), cancellationToken);
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !cancellationToken.IsCancellationRequested)
        {
            return false;
        }
    }

    /// <summary>Stops the server, after a start in flight has finished; later requests start none.</summary>
    public async ValueTask DisposeAsync()
    {
        await gate.WaitAsync();
        try
        {
            closed = true;
            if (server != null) await server.DisposeAsync();
            server = null;
        }
        finally
        {
            gate.Release();
        }
    }
}
