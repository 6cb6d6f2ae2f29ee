using System.Diagnostics;

namespace Quelbrod.Bench;

/// <summary>A plain timing loop: warm up (so the JIT reaches its optimised tier), then time each call and report percentiles.</summary>
/// <remarks>
/// Every sample is one call timed on its own with the high-resolution clock, so the percentiles show the frame
/// to frame spread (collections included); the CPU column is the process's CPU time over the timed calls
/// divided by their count, which also counts any worker threads.
/// </remarks>
public static class Harness
{
    public sealed record Result(string Name, int Samples, double MedianUs, double P90Us, double P99Us, double MaxUs,
        double MeanUs, double CpuUs, double BytesPerOp, int Gen0, int Gen2);

    public static Result Measure(string name, Action op, int warmup, int samples)
    {
        for (int i = 0; i < warmup; i++) op();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var times = new double[samples];
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        long total = Stopwatch.GetTimestamp();
        for (int i = 0; i < samples; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            op();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        double wall = Stopwatch.GetElapsedTime(total).TotalMicroseconds;
        var cpuUs = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalMicroseconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Array.Sort(times);
        var r = new Result(name, samples, Pct(times, 0.50), Pct(times, 0.90), Pct(times, 0.99), times[^1],
            wall / samples, cpuUs / samples, bytes / (double)samples,
            GC.CollectionCount(0) - gen0, GC.CollectionCount(2) - gen2);
        Print(r);
        return r;
    }

    static double Pct(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    public static void Header() =>
        Console.WriteLine($"{"benchmark",-34} {"n",7} {"median",9} {"p90",9} {"p99",9} {"max",9} {"mean",9} {"cpu",9} {"alloc/op",10} {"gc0",4} {"gc2",4}");

    static void Print(Result r) =>
        Console.WriteLine($"{r.Name,-34} {r.Samples,7} {Us(r.MedianUs)} {Us(r.P90Us)} {Us(r.P99Us)} {Us(r.MaxUs)} {Us(r.MeanUs)} {Us(r.CpuUs)} " +
                          $"{Bytes(r.BytesPerOp),10} {r.Gen0,4} {r.Gen2,4}");

    static string Us(double us) => $"{us,6:0.0} us";
    static string Bytes(double b) => b < 1024 ? $"{b:0} B" : $"{b / 1024:0.0} KB";
}
