using System.Diagnostics;

namespace Quelbrod.Bench.Http;

/// <summary>Latencies of one run, kept whole: a run is seconds long, so sorting them at its end is cheap.</summary>
internal sealed class Latencies
{
    private readonly List<long> _ticks = [];

    public int Count
    {
        get { lock (_ticks) return _ticks.Count; }
    }

    public void Add(long stopwatchTicks)
    {
        lock (_ticks) _ticks.Add(stopwatchTicks);
    }

    /// <summary>Milliseconds below which <paramref name="fraction"/> of the samples fall; NaN with none.</summary>
    public double Percentile(double fraction)
    {
        lock (_ticks)
        {
            if (_ticks.Count == 0) return double.NaN;
            _ticks.Sort();
            var index = Math.Clamp((int)Math.Ceiling(_ticks.Count * fraction) - 1, 0, _ticks.Count - 1);
            return _ticks[index] * 1000.0 / Stopwatch.Frequency;
        }
    }
}
