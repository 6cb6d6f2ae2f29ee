using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Metrics;

namespace Quelbrod.Server.Realtime;

/// <summary>
/// Where refused calls are told. Each is a Debug line, a few a second per connection at most, with the
/// client's text escaped; a summary line at Information says how many there were, so a flood costs a
/// line every few seconds instead of one per call.
/// </summary>
internal sealed class RefusalLog(
    IOptions<RealtimeOptions> options, TimeProvider time, ILogger<RefusalLog> log, Admin.RecentRefusals recent, ServerMetrics metrics)
{
    private const int LinesPerSecondPerConnection = 5;
    private readonly ConcurrentDictionary<string, int> _byConnection = new(StringComparer.Ordinal);
    private long _lastSummary = time.GetTimestamp();

    public void Refused(ClientSession session, string method, string problem)
    {
        metrics.Refused();
        _byConnection.AddOrUpdate(session.ConnectionId, 1, (_, n) => n + 1);
        recent.Add("realtime", session.ConnectionId, LogText.Escape(method) + ": " + LogText.Escape(problem, 160));
        if (!log.IsEnabled(LogLevel.Debug))
        {
            return;
        }
        // One connection's hub calls run one at a time, so its counters need no lock.
        var now = time.GetTimestamp();
        if (time.GetElapsedTime(session.RefusalWindowStart, now) >= TimeSpan.FromSeconds(1))
        {
            session.RefusalWindowStart = now;
            session.RefusalLinesInWindow = 0;
        }
        if (++session.RefusalLinesInWindow <= LinesPerSecondPerConnection)
        {
            log.LogDebug("{ConnectionId}: {Method} refused: {Problem}", session.ConnectionId, LogText.Escape(method), LogText.Escape(problem, 160));
        }
    }

    /// <summary>Writes the summary when its interval has passed and anything was refused.</summary>
    public void Summarize()
    {
        var now = time.GetTimestamp();
        var elapsed = time.GetElapsedTime(_lastSummary, now);
        if (elapsed.TotalSeconds < options.Value.RefusalSummarySeconds)
        {
            return;
        }
        _lastSummary = now;
        var total = 0;
        var connections = 0;
        var (top, topCount) = ("", 0);
        foreach (var id in _byConnection.Keys)
        {
            if (!_byConnection.TryRemove(id, out var n))
            {
                continue;
            }
            total += n;
            connections++;
            if (n > topCount)
            {
                (top, topCount) = (id, n);
            }
        }
        if (total > 0)
        {
            log.LogInformation(
                "{Count} call(s) refused from {Connections} connection(s) in the last {Seconds:0} s; most from {Top} ({TopCount})",
                total, connections, elapsed.TotalSeconds, top, topCount);
        }
    }
}
