using System.Numerics;

namespace Quelbrod.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh Mesh { get; set; } = Mesh.Cube;
    public Material Material { get; set; } = new();
    public bool CastShadow { get; set; } = true;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text drawn in the world on the object's x-y plane, facing -z like a quad.</summary>
public sealed class TextMesh : Behaviour
{
    public string text { get; set; } = "";
    public Color color { get; set; } = Color.White;
    /// <summary>Height of a line in world units.</summary>
    public float characterSize { get; set; } = 1f;
    public bool bold { get; set; } = true;
    public Color outline { get; set; } = new(0, 0, 0, 0.85f);
}
