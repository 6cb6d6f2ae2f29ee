/*
 * Turns a process's garbage collection totals into text lines and back, so that another process
 * can follow them. ReportAsync prints the running totals, TryParse rebuilds a value from such a
 * line, and the operators combine samples. Writer and parser must keep the same prefix, field
 * order and invariant number format.
 */
using System.Globalization;

namespace Quelbrod.Bench.Load;

/// <summary>Collections, pause time and allocation of a process, as the server child reports them on its standard output.</summary>
internal readonly record struct GcStats(int Gen0, int Gen1, int Gen2, double PauseMilliseconds, double AllocatedMegabytes)
{
    private const string Prefix = "#gc ";

    /// <summary>
    /// The figures are totals since process start, so later minus earlier gives one interval: 120
    /// gen 0 collections less 100 leaves 20.
    /// </summary>
    public static GcStats operator -(GcStats a, GcStats b) =>
        new(a.Gen0 - b.Gen0, a.Gen1 - b.Gen1, a.Gen2 - b.Gen2, a.PauseMilliseconds - b.PauseMilliseconds, a.AllocatedMegabytes - b.AllocatedMegabytes);

    public override string ToString() =>
        $"{Gen0}/{Gen1}/{Gen2} collections (gen 0/1/2), {PauseMilliseconds:F0} ms paused, {AllocatedMegabytes:F0} MB allocated";

    /// <summary>Runs in the server child: a line every 100 ms for the coordinator to read.</summary>
    public static async Task ReportAsync()
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(100));
        // Ends only when the timer is disposed, which happens after the loop, so reporting lasts
        // as long as the process.
        while (await timer.WaitForNextTickAsync())
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Prefix}{GC.CollectionCount(0)} {GC.CollectionCount(1)} {GC.CollectionCount(2)} {GC.GetTotalPauseDuration().TotalMilliseconds} {GC.GetTotalAllocatedBytes() / 1048576.0}"));
        }
    }

    /// <summary>This process's own figures so far.</summary>
    public static GcStats Now() =>
        new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration().TotalMilliseconds, GC.GetTotalAllocatedBytes() / 1048576.0);

    public static GcStats operator +(GcStats a, GcStats b) =>
        new(a.Gen0 + b.Gen0, a.Gen1 + b.Gen1, a.Gen2 + b.Gen2, a.PauseMilliseconds + b.PauseMilliseconds, a.AllocatedMegabytes + b.AllocatedMegabytes);

    public static GcStats? TryParse(string? line)
    {
        // Other output shares the stream, so a null or unprefixed line gives null; a prefixed line
        // with missing or malformed fields throws.
        if (line is null || !line.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return null;
        }
        var f = line[Prefix.Length..].Split(' ');
        return new GcStats(int.Parse(f[0], CultureInfo.InvariantCulture), int.Parse(f[1], CultureInfo.InvariantCulture), int.Parse(f[2], CultureInfo.InvariantCulture),
            double.Parse(f[3], CultureInfo.InvariantCulture), double.Parse(f[4], CultureInfo.InvariantCulture));
    }
}
