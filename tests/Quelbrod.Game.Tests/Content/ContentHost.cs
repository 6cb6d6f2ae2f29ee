using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Engine.Rendering;

namespace Quelbrod.Game.Tests.Content;

/// <summary>A bare headless host for building content objects, and measurements of what was built.</summary>
sealed class ContentHost : IDisposable
{
    public EngineHost Host { get; } = new(11);

    public void Frame() => Host.Frame(1f / 60f);

    public void Dispose() => Host.Dispose();

    /// <summary>World-space box around every mesh under the object.</summary>
    public static (Vector3 min, Vector3 max) Bounds(GameObject root)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var mr in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var m = mr.Transform.LocalToWorld;
            foreach (var v in mr.Mesh.Vertices)
            {
                var p = Vector3.Transform(v, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }
}
