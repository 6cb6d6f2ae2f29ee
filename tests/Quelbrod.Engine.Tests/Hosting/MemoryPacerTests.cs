using Quelbrod.Engine.Hosting;

namespace Quelbrod.Engine.Tests.Hosting;

/// <summary>The pacer collects young garbage the runtime lets pile up, never on top of the runtime's own
/// collections, and trims the C heap at its interval.</summary>
public class MemoryPacerTests
{
    sealed class Runtime
    {
        public long Allocated;
        public int Collections;
        public int Ours;
        public int Trims;
        public readonly ManualResetEventSlim TrimDone = new();

        public MemoryPacer Pacer() => new(() => Allocated, () => Collections, () => { Ours++; Collections++; },
            () => { Interlocked.Increment(ref Trims); TrimDone.Set(); });
    }

    [Fact]
    public void Collects_once_the_budget_is_passed_and_counts_from_the_runtimes_own_collections()
    {
        var rt = new Runtime();
        var pacer = rt.Pacer();
        pacer.Tick(0);
        rt.Allocated = MemoryPacer.YoungBudget;
        pacer.Tick(0);
        Assert.Equal(0, rt.Ours); // at the budget, not past it

        rt.Allocated += 1;
        pacer.Tick(0);
        Assert.Equal(1, rt.Ours);
        pacer.Tick(0);
        Assert.Equal(1, rt.Ours); // the budget starts again from our collection

        // The runtime collects by itself just before the budget would run out: the budget starts from there.
        rt.Allocated += MemoryPacer.YoungBudget - 10;
        rt.Collections++;
        pacer.Tick(0);
        rt.Allocated += MemoryPacer.YoungBudget - 10;
        pacer.Tick(0);
        Assert.Equal(1, rt.Ours);
        rt.Allocated += 20;
        pacer.Tick(0);
        Assert.Equal(2, rt.Ours);
    }

    [Fact]
    public void Trims_the_c_heap_at_its_interval()
    {
        var rt = new Runtime();
        var pacer = rt.Pacer();
        pacer.Tick(0.5);
        Assert.Equal(0, rt.Trims);
        pacer.Tick(MemoryPacer.TrimEverySeconds + 0.1);
        Assert.True(rt.TrimDone.Wait(TimeSpan.FromSeconds(10)), "no trim ran");
        rt.TrimDone.Reset();
        pacer.Tick(MemoryPacer.TrimEverySeconds + 1);
        Assert.Equal(1, Volatile.Read(ref rt.Trims));
        pacer.Tick(2 * MemoryPacer.TrimEverySeconds + 0.2);
        Assert.True(rt.TrimDone.Wait(TimeSpan.FromSeconds(10)), "the second trim never ran");
        Assert.Equal(2, Volatile.Read(ref rt.Trims));
    }
}
