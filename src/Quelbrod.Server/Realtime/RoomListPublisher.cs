using Microsoft.Extensions.Options;

namespace Quelbrod.Server.Realtime;

/// <summary>
/// Pushes room lists to waiting clients a few times a second at most, so a burst of joins costs one
/// list per waiting client rather than one per change.
/// </summary>
internal sealed class RoomListPublisher(IRoomRegistry rooms, IOptions<RealtimeOptions> options, ILogger<RoomListPublisher> log)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(Math.Max(10, options.Value.RoomListIntervalMilliseconds)));
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await rooms.PublishRoomListsAsync();
                }
                catch (Exception ex)
                {
                    log.LogError(ex, "Room list push failed");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
