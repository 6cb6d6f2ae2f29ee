/*
 * Checks the dice skin textures pixel by pixel, for the ids in DiceSkins.Ids and for the bomb die.
 * A strip holds its faces side by side in square cells as wide as the strip is high, and DiceFaces
 * maps a cell's column to the number it shows. One test counts the pips in each cell with a flood
 * fill; the other checks the numbering and compares one pixel per skin.
 */
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Scene.Content;

namespace Quelbrod.Game.Tests.Content;

public class DiceSkinTests
{
    static IEnumerable<string> AllIds => DiceSkins.Ids.Append(DiceSkins.BombId);

    public static IEnumerable<object[]> Skins() => AllIds.Select(id => new object[] { id });

    static Texture StripOf(string id) => id == DiceSkins.BombId ? DiceSkins.BombStrip() : DiceSkins.Strip(id);

    [Theory]
    [MemberData(nameof(Skins))]
    public void Each_face_shows_as_many_pips_as_its_number(string id)
    {
        var strip = StripOf(id);
        for (int col = 0; col < 6; col++)
        {
            int number = DiceFaces.FaceNumbers[col];
            int blobs = CountPips(strip, col);
            // The bomb die's one is a bomb drawing, not a pip: only ask that something is drawn there.
            if (id == DiceSkins.BombId && number == 1) Assert.True(blobs >= 1, "the bomb face is blank");
            else Assert.True(number == blobs, $"{id}: face {col} should show {number} pips, counted {blobs}");
        }
    }

    [Fact]
    public void Face_numbers_put_opposites_on_opposite_sides_and_skins_differ()
    {
        for (int f = 0; f < 6; f += 2) Assert.Equal(7, DiceFaces.FaceNumbers[f] + DiceFaces.FaceNumbers[f + 1]);
        // The sums alone would also accept 3, 4, 3, 4, 3, 4; this makes each number from 1 to 6
        // occur once.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6 }, DiceFaces.FaceNumbers.OrderBy(n => n));
        // One pixel per skin is compared, on the face showing two, so two skins with the same RGB
        // there fail even if they differ elsewhere.
        var looks = AllIds.Select(id => Centre(StripOf(id), DiceFaces.ColumnOf(2))).ToList();
        Assert.Equal(looks.Count, looks.Distinct().Count());
    }

    static (byte, byte, byte) Centre(Texture t, int col)
    {
        // Four bytes per pixel, row by row. With height 100 and width 600, column 2 gives (50 *
        // 600 + 200 + 50) * 4 = 121000.
        int i = ((t.Height / 2) * t.Width + col * t.Height + t.Height / 2) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    /// <summary>Counts blobs that stand out from the face colour inside the face (rim and frame left out).</summary>
    static int CountPips(Texture t, int col)
    {
        // A cell 100 pixels high gives an inset of 15 and a 70 by 70 area to search.
        int s = t.Height, inset = (int)(s * 0.15f), n = s - 2 * inset;
        Color At(int x, int y) => t.GetPixel(col * s + x, y);
        // A spot no layout puts a pip on: between the top pips, above the centre.
        var face = At(s / 2, (int)(s * 0.17f));
        var mark = new bool[n, n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                var c = At(x + inset, y + inset);
                float d = MathF.Sqrt((c.r - face.r) * (c.r - face.r) + (c.g - face.g) * (c.g - face.g) + (c.b - face.b) * (c.b - face.b));
                mark[x, y] = d > 0.3f;
            }
        int blobs = 0;
        var stack = new Stack<(int, int)>();
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                if (!mark[x, y]) continue;
                int size = 0;
                stack.Push((x, y));
                // Unmarking a pixel when it is pushed, not when it is popped, keeps it from
                // entering the stack twice, so size counts each pixel once.
                mark[x, y] = false;
                while (stack.Count > 0)
                {
                    var (px, py) = stack.Pop();
                    size++;
                    foreach (var (qx, qy) in new[] { (px + 1, py), (px - 1, py), (px, py + 1), (px, py - 1) })
                        if (qx >= 0 && qy >= 0 && qx < n && qy < n && mark[qx, qy]) { mark[qx, qy] = false; stack.Push((qx, qy)); }
                }
                // Specks of antialiasing are not pips.
                if (size >= 30) blobs++;
            }
        return blobs;
    }
}
