using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Quelbrod.Bench.Load;

/// <summary>
/// In the server child or a client process, when QUELBROD_BENCH_ALLOCATIONS=1: the runtime's allocation samples (one per
/// ~100 KB allocated) tallied by type, the top of the tally printed every 5 s with the last ephemeral
/// collection (pause, promoted bytes, heap count). Shows where the garbage
/// of a relayed message comes from without an outside profiler.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const long GcKeyword = 0x1;
    private readonly ConcurrentDictionary<string, long> _bytes = new();

    public static void StartIfAsked()
    {
        if (Environment.GetEnvironmentVariable("QUELBROD_BENCH_ALLOCATIONS") != "1")
        {
            return;
        }
        var sampler = new AllocationSampler();
        _ = Task.Run(async () =>
        {
            using var timer = new PeriodicTimer(TimeSpan.FromSeconds(5));
            while (await timer.WaitForNextTickAsync())
            {
                var total = sampler._bytes.Values.Sum();
                var top = sampler._bytes.OrderByDescending(p => p.Value).Take(25)
                    .Select(p => $"  {p.Value * 100.0 / Math.Max(total, 1),5:F1}%  {p.Key}");
                Console.Error.WriteLine($"allocation samples, {total / 1048576} MB so far:\n{string.Join('\n', top)}");
                var gc = GC.GetGCMemoryInfo(GCKind.Ephemeral);
                Console.Error.WriteLine(
                    $"last ephemeral collection: gen {gc.Generation}, paused {gc.PauseDurations[0].TotalMilliseconds:F1} ms, promoted {gc.PromotedBytes / 1048576.0:F1} MB, "
                    + $"pinned objects {gc.PinnedObjectsCount}, heap {gc.HeapSizeBytes / 1048576} MB, compacted {gc.Compacted}, "
                    + $"heaps {GC.GetConfigurationVariables().GetValueOrDefault("HeapCount")}");
            }
        });
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not "GCAllocationTick_V4" and not "GCAllocationTick_V3" || e.Payload is null)
        {
            return;
        }
        var name = e.PayloadNames!.IndexOf("TypeName") is var t and >= 0 ? e.Payload[t] as string ?? "?" : "?";
        var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var a and >= 0 ? Convert.ToInt64(e.Payload[a], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        _bytes.AddOrUpdate(name, amount, (_, v) => v + amount);
    }
}
