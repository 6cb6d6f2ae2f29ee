using System.Diagnostics;
using System.Globalization;

namespace Quelbrod.Bench.Load;

/// <summary>CPU time and memory of a process, read from /proc (Linux) or, failing that, from the runtime.</summary>
internal readonly record struct ProcessSample(TimeSpan Cpu, long RssBytes, long PeakRssBytes, DateTime At)
{
    private const double TicksPerSecond = 100; // USER_HZ on Linux

    public static ProcessSample Of(int pid)
    {
        var at = DateTime.UtcNow;
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // Fields after the command name, which is in parentheses and may hold spaces.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
            long rss = 0, peak = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                {
                    rss = Kilobytes(line) * 1024;
                }
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    peak = Kilobytes(line) * 1024;
                }
            }
            return new ProcessSample(TimeSpan.FromSeconds(ticks / TicksPerSecond), rss, peak, at);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            try
            {
                using var process = Process.GetProcessById(pid);
                return new ProcessSample(process.TotalProcessorTime, process.WorkingSet64, process.PeakWorkingSet64, at);
            }
            catch (ArgumentException)
            {
                // A node killed in the run on purpose: it reads as idle, and the report still comes.
                return new ProcessSample(TimeSpan.Zero, 0, 0, at);
            }
        }
    }

    /// <summary>Cores kept busy between two samples.</summary>
    public static double Cores(ProcessSample from, ProcessSample to) =>
        (to.Cpu - from.Cpu).TotalSeconds / Math.Max(1e-9, (to.At - from.At).TotalSeconds);

    private static long Kilobytes(string line) =>
        long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
}
