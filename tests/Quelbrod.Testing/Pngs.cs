namespace Quelbrod.Testing;

/// <summary>Small picture files for upload tests.</summary>
public static class Pngs
{
    /// <summary>A real PNG of the given size, from the server's own encoder.</summary>
    public static byte[] Make(int width, int height, byte shade = 90)
    {
        var rgba = new byte[width * height * 4];
        Array.Fill(rgba, shade);
        return Quelbrod.Server.Profiles.PngEncoder.Encode(width, height, rgba);
    }

    public static int[] AsNumbers(byte[] bytes) => bytes.Select(b => (int)b).ToArray();
}
