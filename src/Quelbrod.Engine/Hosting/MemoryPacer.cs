using System.Runtime.InteropServices;

namespace Quelbrod.Engine.Hosting;

/// <summary>Keeps a window's memory flat over a long match.</summary>
/// <remarks>
/// The collector grows its young generation's budget as the game runs and keeps that much committed; a
/// frame's garbage is a few kilobytes, so a young collection every few megabytes costs well under a
/// millisecond and holds the heap near its live size. The C heap (the graphics driver's and raylib's) keeps
/// the pages of what it freed; glibc hands them back to the system only when asked. The runtime's own
/// <c>DOTNET_GCgen0size</c> paces the young generation as well, but only from the environment the process was
/// started in (bench/Quelbrod.Bench/README.md has both measured).
/// </remarks>
internal sealed class MemoryPacer
{
    /// <summary>Young garbage let pile up before the pacer collects it itself.</summary>
    public const long YoungBudget = 4L << 20;
    public const double TrimEverySeconds = 5;

    readonly Func<long> allocated;
    readonly Func<int> youngCollections;
    readonly Action collectYoung;
    readonly Action? trimNativeHeap;
    long allocatedAtLastCollection;
    int collectionsSeen = -1;
    double lastTrim;
    int trimming;

    public MemoryPacer(Func<long> allocated, Func<int> youngCollections, Action collectYoung, Action? trimNativeHeap)
    {
        this.allocated = allocated;
        this.youngCollections = youngCollections;
        this.collectYoung = collectYoung;
        this.trimNativeHeap = trimNativeHeap;
    }

    /// <summary>The pacer of this process: the runtime's own counters, and glibc's trim where there is one.</summary>
    public static MemoryPacer ForThisProcess() => new(
        () => GC.GetTotalAllocatedBytes(),
        () => GC.CollectionCount(0),
        () => GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false),
        NativeHeap.CanTrim ? NativeHeap.Trim : null);

    /// <summary>Once a frame, with the seconds since the run began.</summary>
    public void Tick(double now)
    {
        long bytes = allocated();
        int count = youngCollections();
        if (count != collectionsSeen)
        {
            // The runtime collected on its own: count the budget from there.
            collectionsSeen = count;
            allocatedAtLastCollection = bytes;
        }
        else if (bytes - allocatedAtLastCollection > YoungBudget)
        {
            collectYoung();
            collectionsSeen = youngCollections();
            allocatedAtLastCollection = bytes;
        }

        if (trimNativeHeap == null || now - lastTrim < TrimEverySeconds) return;
        lastTrim = now;
        // Off the frame: the trim walks the whole heap (a millisecond or more); a frame that allocates meanwhile
        // waits only for the arena it uses.
        if (Interlocked.CompareExchange(ref trimming, 1, 0) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try { trimNativeHeap(); }
            finally { Volatile.Write(ref trimming, 0); }
        }, null);
    }

    static class NativeHeap
    {
        [DllImport("libc.so.6", EntryPoint = "malloc_trim")]
        static extern int malloc_trim(nuint pad);

        public static readonly bool CanTrim = OperatingSystem.IsLinux() && Probe();

        public static void Trim() => malloc_trim(0);

        // glibc has it; other C libraries (musl) do not.
        static bool Probe()
        {
            try
            {
                return NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out _);
            }
            catch (DllNotFoundException)
            {
                return false;
            }
        }
    }
}
