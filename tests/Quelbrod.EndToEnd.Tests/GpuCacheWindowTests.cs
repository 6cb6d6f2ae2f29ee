using System.Runtime.CompilerServices;
using Quelbrod.Engine.Raylib;
using Quelbrod.Engine.Rendering;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>A picture the game drops (an ad shown once, an old profile photo) must not keep its GPU copy,
/// which a software rasteriser holds in main memory; one it still holds must keep it.</summary>
[Collection(InProcess.Name)]
public sealed class GpuCacheWindowTests
{
    [WindowFact]
    public void Copies_of_dropped_textures_and_meshes_are_freed_and_held_ones_stay()
    {
        using var window = new RaylibBackend("Quelbrod GPU cache test", 200, 200);
        using var cache = new GpuCache();
        var held = new Texture("held", 8, 8);
        var heldMesh = MeshBuilder.Box("held box", false);
        cache.Get(held);
        cache.Get(heldMesh);
        UploadThrowaways(cache);
        Assert.Equal(4, cache.TextureCount);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(4, cache.ReleaseDropped()); // three textures and a mesh
        Assert.Equal(1, cache.TextureCount);
        Assert.Equal(0, cache.ReleaseDropped());

        // The held one is still the same copy, not uploaded again.
        var before = cache.Get(held).Id;
        Assert.Equal(1, cache.TextureCount);
        Assert.Equal(before, cache.Get(held).Id);
        GC.KeepAlive(heldMesh);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void UploadThrowaways(GpuCache cache)
    {
        for (int i = 0; i < 3; i++) cache.Get(new Texture("ad " + i, 64, 64));
        cache.Get(MeshBuilder.Box("throwaway box", false));
    }
}
