namespace Quelbrod.Server.Realtime;

/// <summary>
/// The rooms' clock: a few times a second it gives up seats held too long, cuts seats a room has waited
/// on too long, and lets the refusal log write its summary.
/// </summary>
internal sealed class RoomClock(RoomRegistry rooms, RefusalLog refusals, TimeProvider time, ILogger<RoomClock> log) : BackgroundService
{
    public static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(250);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Tick, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    rooms.Sweep();
                    refusals.Summarize();
                }
                catch (Exception ex)
                {
                    log.LogError(ex, "Room sweep failed");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
