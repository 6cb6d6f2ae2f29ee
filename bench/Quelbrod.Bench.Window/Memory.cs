using System.Globalization;
using System.Runtime.InteropServices;

namespace Quelbrod.Bench.Window;

/// <summary>This process's resident memory from /proc: now and the peak so far.</summary>
internal static class Memory
{
    public static (double rssMiB, double peakMiB) Now()
    {
        double rss = 0, peak = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kib(line) / 1024.0;
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kib(line) / 1024.0;
        }
        return (rss, peak);
    }

    /// <summary>The C heap's bytes in use and free (glibc's <c>mallinfo2</c>), in MiB; NaN where there is none.</summary>
    public static (double inUseMiB, double freeMiB) NativeHeap()
    {
        try
        {
            var m = mallinfo2();
            return ((double)(m.uordblks + m.hblkhd) / 1048576, (double)m.fordblks / 1048576);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return (double.NaN, double.NaN);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    static extern MallInfo2 mallinfo2();

    static long Kib(string line) =>
        long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
}

/// <summary>Frame times of one run and what they come to.</summary>
internal sealed class FrameTimes
{
    readonly List<double> ms = new();

    public int Count => ms.Count;
    public void Add(double v) => ms.Add(v);

    public double Median => Pct(0.5);
    public double Pct(double q)
    {
        if (ms.Count == 0) return double.NaN;
        var s = ms.ToArray();
        Array.Sort(s);
        return s[Math.Min(s.Length - 1, (int)(q * s.Length))];
    }
}
