using Quelbrod.Game.Scene.Content;

namespace Quelbrod.Game.Dice;

/// <summary>
/// The 24 ways a die's painted faces can sit on its body (the turns of a cube), numbered once for both devices:
/// turn 4·u + k puts the face painted on top (+Y) on side u of +Y, −Y, +X, −X, +Z, −Z, then spins it k quarter
/// turns about that side. Turn 0 leaves the faces as painted. Only the mesh turns; the body, and so the
/// flight, are the same cube either way.
/// </summary>
internal static class FaceTurns
{
    public const int Count = 24;

    static readonly Quaternion[] turns = Build();

    static Quaternion[] Build()
    {
        float q = MathF.PI / 2;
        (Vector3 side, Quaternion lift)[] ups =
        [
            (Vector3.UnitY, Quaternion.Identity),
            (-Vector3.UnitY, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 2 * q)),
            (Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -q)),
            (-Vector3.UnitX, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, q)),
            (Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitX, q)),
            (-Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -q)),
        ];
        var all = new Quaternion[Count];
        for (int u = 0; u < 6; u++)
            for (int k = 0; k < 4; k++)
                all[4 * u + k] = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(ups[u].side, k * q) * ups[u].lift);
        return all;
    }

    public static bool IsTurn(int turn) => turn is >= 0 and < Count;

    /// <summary>The mesh's rotation on the body for <paramref name="turn"/>.</summary>
    public static Quaternion Rotation(int turn) => turns[turn];

    /// <summary>The number painted, under <paramref name="turn"/>, where the unturned die shows <paramref name="unturned"/>.</summary>
    public static int Read(int turn, int unturned)
    {
        if (turn == 0) return unturned;
        var where = DiceFaces.Normals[DiceFaces.ColumnOf(unturned)];
        var painted = Vector3.Transform(where, Quaternion.Inverse(turns[turn]));
        int best = 0;
        for (int i = 1; i < 6; i++)
            if (Vector3.Dot(DiceFaces.Normals[i], painted) > Vector3.Dot(DiceFaces.Normals[best], painted)) best = i;
        return DiceFaces.FaceNumbers[best];
    }

    /// <summary>
    /// A turn that paints <paramref name="wanted"/> where the unturned die shows <paramref name="unturned"/>; four turns
    /// do, and <paramref name="pick"/> (0 to 3) chooses among them, so the other faces need not always sit alike.
    /// </summary>
    public static int Showing(int unturned, int wanted, int pick)
    {
        int seen = 0, first = -1;
        for (int t = 0; t < Count; t++)
        {
            if (Read(t, unturned) != wanted) continue;
            if (first < 0) first = t;
            if (seen++ == pick) return t;
        }
        return first >= 0 ? first : throw new ArgumentOutOfRangeException(nameof(wanted), wanted, "A die shows 1 to 6.");
    }
}
