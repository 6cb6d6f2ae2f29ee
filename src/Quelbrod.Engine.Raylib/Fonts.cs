using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quelbrod.Engine.Raylib;

/// <summary>The regular and bold UI fonts: a system TTF when fontconfig finds one, raylib's own font otherwise.</summary>
internal sealed class Fonts : IDisposable
{
    /// <summary>Glyphs are rasterised once at this size and scaled down (with mipmaps) for smaller text.</summary>
    public const int BaseSize = 96;

    readonly bool ownsRegular, ownsBold;

    public Font Regular { get; }
    public Font Bold { get; }
    /// <summary>Extra pixels between letters per pixel of font size.</summary>
    public float SpacingPerSize { get; }

    public Fonts()
    {
        var codepoints = Codepoints();
        (Regular, ownsRegular) = Load("DejaVu Sans", codepoints);
        (Bold, ownsBold) = Load("DejaVu Sans:bold", codepoints);
        // Raylib's bitmap font runs its letters together without a little air.
        SpacingPerSize = ownsRegular ? 0f : 0.1f;
    }

    public Font For(bool bold) => bold ? Bold : Regular;

    static (Font font, bool owned) Load(string pattern, int[] codepoints)
    {
        var path = Find(pattern);
        if (path == null)
        {
            DevLog.Write($"No TTF font found for '{pattern}'; using raylib's built-in font");
            return (GetFontDefault(), false);
        }
        var font = LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            DevLog.Write($"Could not load the font {path}; using raylib's built-in font");
            return (GetFontDefault(), false);
        }
        var tex = font.Texture;
        GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, TextureFilter.Trilinear);
        font.Texture = tex;
        return (font, true);
    }

    /// <summary>Latin-1, Latin Extended-A (ö, ø, é, ß, ł, ő…) and the usual typographic marks.</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2713 });
        return list.ToArray();
    }

    static string? Find(string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p == null) return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(2000);
            return file.Length > 0 && File.Exists(file) && IsTrueType(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig on this system
        }
    }

    static bool IsTrueType(string file) =>
        file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    public void Dispose()
    {
        if (ownsRegular) UnloadFont(Regular);
        if (ownsBold) UnloadFont(Bold);
    }
}
