namespace Quelbrod.Game.Scene.Content;

/// <summary>Which number each face of a die shows, in the column order of <c>Mesh.AtlasCube</c>.</summary>
internal static class DiceFaces
{
    /// <summary>Numbers for the faces +X, -X, +Y, -Y, +Z, -Z; opposite faces add up to 7.</summary>
    public static readonly IReadOnlyList<int> FaceNumbers = new[] { 3, 4, 1, 6, 2, 5 };

    /// <summary>Outward normals of the faces in the same order, in the die's own space.</summary>
    public static readonly IReadOnlyList<Vector3> Normals = new[]
    {
        Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
    };

    /// <summary>The atlas column (face index) that shows <paramref name="number"/>.</summary>
    public static int ColumnOf(int number)
    {
        for (int i = 0; i < 6; i++)
            if (FaceNumbers[i] == number) return i;
        throw new ArgumentOutOfRangeException(nameof(number), number, "A die shows 1 to 6.");
    }

    /// <summary>The number on the face whose outward normal points most upwards for a die turned by <paramref name="rotation"/>.</summary>
    public static int TopNumber(Quaternion rotation)
    {
        int best = 0;
        float bestUp = float.MinValue;
        for (int i = 0; i < 6; i++)
        {
            float up = Vector3.Transform(Normals[i], rotation).Y;
            if (up > bestUp) { bestUp = up; best = i; }
        }
        return FaceNumbers[best];
    }
}
