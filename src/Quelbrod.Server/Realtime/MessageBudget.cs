namespace Quelbrod.Server.Realtime;

/// <summary>A token bucket per connection. Hub calls for one connection run one at a time, so no lock.</summary>
internal sealed class MessageBudget(double perSecond, double burst, TimeProvider time)
{
    private double _tokens = burst;
    private long _last = time.GetTimestamp();

    public bool TryTake()
    {
        var now = time.GetTimestamp();
        _tokens = Math.Min(burst, _tokens + time.GetElapsedTime(_last, now).TotalSeconds * perSecond);
        _last = now;
        if (_tokens < 1)
        {
            return false;
        }
        _tokens -= 1;
        return true;
    }
}
