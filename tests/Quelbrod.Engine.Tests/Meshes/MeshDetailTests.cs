using System.Numerics;
using Quelbrod.Engine.Rendering;

namespace Quelbrod.Engine.Tests.Meshes;

public class MeshDetailTests
{
    public static TheoryData<string, float> RoundMeshesAtSizes()
    {
        var data = new TheoryData<string, float>();
        foreach (var mesh in new[] { "sphere", "cylinder" })
            foreach (var px in new[] { 0.5f, 3f, 3.8f, 7f, 10.5f, 20f, 27f, 60f, 400f })
                data.Add(mesh, px);
        return data;
    }

    // Seen at a given radius in pixels, the chosen version's outline is within half a pixel of round, and the next
    // coarser one is not: no coarser than the picture allows, no finer than it needs.
    [Theory]
    [MemberData(nameof(RoundMeshesAtSizes))]
    public void The_detail_drawn_is_the_coarsest_that_still_looks_round(string name, float pixels)
    {
        var mesh = name == "sphere" ? Mesh.Sphere : Mesh.Cylinder;
        var versions = mesh.Details.Select(d => d.mesh).Append(mesh).ToList();   // coarsest first
        var chosen = mesh.ForPixelRadius(pixels);
        int i = versions.IndexOf(chosen);

        float PixelsOff(Mesh m) => OutlineShortfall(m) / 0.5f * pixels;
        if (i < versions.Count - 1) Assert.True(PixelsOff(chosen) <= 0.5f, $"{chosen.Name} is {PixelsOff(chosen):F2} px off at {pixels} px");
        if (i > 0) Assert.True(PixelsOff(versions[i - 1]) > 0.5f, $"{versions[i - 1].Name} would have done at {pixels} px");
        Assert.True(chosen.TriangleCount <= mesh.TriangleCount);
    }

    [Theory]
    [InlineData("sphere", 0.2f, 0.6f, 0.2f, 0.3f)]      // an egg: its longest axis decides
    [InlineData("cylinder", 0.07f, 0.48f, 0.07f, 0.035f)] // a thin rung: its cross-section decides, not its length
    [InlineData("cylinder", 0.1f, 0.1f, 0.3f, 0.15f)]
    public void A_copy_is_as_round_as_its_widest_round_section(string name, float sx, float sy, float sz, float expected)
    {
        var mesh = name == "sphere" ? Mesh.Sphere : Mesh.Cylinder;
        var world = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, 0) * Matrix4x4.CreateTranslation(3, 1, 2);
        Assert.Equal(expected, mesh.RoundRadiusIn(world), 4);
    }

    // How far inside the true circle the widest ring of the mesh's outline dips between two vertices.
    static float OutlineShortfall(Mesh m)
    {
        var ring = m.Vertices.GroupBy(v => MathF.Round(v.Y, 4))
            .Select(g => g.Where(v => new Vector2(v.X, v.Z).Length() > 0.25f).ToList())
            .OrderByDescending(g => g.Count == 0 ? 0 : g.Max(v => new Vector2(v.X, v.Z).Length()))
            .First()
            .Select(v => new Vector2(v.X, v.Z)).OrderBy(p => MathF.Atan2(p.Y, p.X)).ToList();
        float radius = ring.Max(p => p.Length());
        float nearest = float.MaxValue;
        for (int i = 0; i < ring.Count; i++)
        {
            var mid = (ring[i] + ring[(i + 1) % ring.Count]) / 2;
            if (Vector2.Distance(ring[i], ring[(i + 1) % ring.Count]) > 1e-4f) nearest = MathF.Min(nearest, mid.Length());
        }
        return radius - nearest;
    }
}
