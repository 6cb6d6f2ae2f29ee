using Microsoft.Extensions.Time.Testing;
using Quelbrod.Server.Infrastructure;

namespace Quelbrod.Server.Tests.Backend;

/// <summary>Reads kept a few seconds: a write on this node is seen at once, another node's within the lifetime.</summary>
public sealed class KeptReadsTests
{
    private readonly FakeTimeProvider _time = new();
    private int _reads;

    private Task<string> Read(string key, string value)
    {
        _reads++;
        return Task.FromResult(value);
    }

    [Fact]
    public async Task KeptUntilChangedHere_OrUntilItsLifetimeEnds()
    {
        var kept = new KeptReads<string, string>(_time, TimeSpan.FromSeconds(5), capacity: 100);
        Assert.Equal("a1", await kept.GetAsync("a", "a1", Read));
        Assert.Equal("a1", await kept.GetAsync("a", "a2", Read));
        Assert.Equal("b1", await kept.GetAsync("b", "b1", Read));
        Assert.Equal(2, _reads);

        kept.Changed("a");
        Assert.Equal("a2", await kept.GetAsync("a", "a2", Read));
        Assert.Equal("b1", await kept.GetAsync("b", "b2", Read));

        // Another node's write: unseen here until the lifetime ends.
        _time.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal("b3", await kept.GetAsync("b", "b3", Read));

        kept.ChangedAll();
        Assert.Equal("a4", await kept.GetAsync("a", "a4", Read));
        Assert.Equal("b4", await kept.GetAsync("b", "b4", Read));
    }

    [Fact]
    public async Task AReadThatAChangeOvertook_IsNotKept()
    {
        var kept = new KeptReads<string, string>(_time, TimeSpan.FromSeconds(5), capacity: 100);
        var gate = new TaskCompletionSource<string>();
        var slow = kept.GetAsync("a", gate, (_, g) => g.Task).AsTask();
        // The write lands while the read is on its way back with what it saw before it.
        kept.Changed("a");
        gate.SetResult("before the write");
        Assert.Equal("before the write", await slow);
        Assert.Equal("after the write", await kept.GetAsync("a", "after the write", Read));
    }

    [Fact]
    public async Task KeysFromOutside_CannotGrowItPastItsCapacity()
    {
        var kept = new KeptReads<int, int>(_time, TimeSpan.FromSeconds(5), capacity: 10);
        for (var i = 0; i < 1000; i++)
        {
            await kept.GetAsync(i, i, (k, v) => Task.FromResult(v));
        }
        Assert.True(kept.Count <= 10, $"{kept.Count} kept");
    }
}
