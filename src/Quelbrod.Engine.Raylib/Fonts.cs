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
        var (regular, bold) = preparing is { } job ? job.GetAwaiter().GetResult() : Rasterise();
        preparing = null;
        (Regular, ownsRegular) = Upload(regular);
        (Bold, ownsBold) = Upload(bold);
        // Raylib's bitmap font runs its letters together without a little air.
        SpacingPerSize = ownsRegular ? 0f : 0.1f;
    }

    public Font For(bool bold) => bold ? Bold : Regular;

    static Task<(Glyphs regular, Glyphs bold)>? preparing;

    /// <summary>Starts finding and rasterising the fonts on a worker thread, which needs no window; the next
    /// <see cref="Fonts"/> made takes what it made and only uploads the atlases.</summary>
    public static void PrepareInBackground() => preparing ??= Task.Run(Rasterise);

    /// <summary>A font's glyphs and its atlas with every mipmap level, in memory (raylib owns the glyph arrays);
    /// or, with no atlas, why there is none, logged when the fonts are made.</summary>
    sealed unsafe class Glyphs
    {
        public Font Font;
        /// <summary>Every level of the atlas in native memory, freed once uploaded.</summary>
        public byte* Atlas;
        public int Width, Height, Levels;
        public PixelFormat Format;
        public string? Problem;
    }

    static (Glyphs, Glyphs) Rasterise()
    {
        var codepoints = Codepoints();
        return (Rasterise("DejaVu Sans", codepoints), Rasterise("DejaVu Sans:bold", codepoints));
    }

    /// <summary>What raylib's own loading of a TTF does short of the upload, with the mipmaps made here.</summary>
    static unsafe Glyphs Rasterise(string pattern, int[] codepoints)
    {
        var path = Find(pattern);
        if (path == null) return new Glyphs { Problem = $"No TTF font found for '{pattern}'; using raylib's built-in font" };
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Glyphs { Problem = $"Could not read the font {path} ({e.Message}); using raylib's built-in font" };
        }
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = LoadFontData(data, file.Length, BaseSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return new Glyphs { Problem = $"Could not load the font {path}; using raylib's built-in font" };
        const int padding = 4; // raylib's own for TTF fonts
        Rectangle* recs;
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, padding, 0);
        // Text baked into images draws from each glyph's own picture: the atlas's cut-out, as raylib keeps it.
        for (int i = 0; i < codepoints.Length; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = ImageFromImage(atlas, recs[i]);
        }
        int channels = GetPixelDataSize(1, 1, atlas.Format);
        var levels = MipChain.BuildNative(new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * channels), atlas.Width, atlas.Height, channels, out int count);
        var result = new Glyphs
        {
            Font = new Font { BaseSize = BaseSize, GlyphCount = codepoints.Length, GlyphPadding = padding, Recs = recs, Glyphs = glyphs },
            Atlas = levels,
            Width = atlas.Width,
            Height = atlas.Height,
            Levels = count,
            Format = atlas.Format,
        };
        UnloadImage(atlas);
        return result;
    }

    static unsafe (Font font, bool owned) Upload(Glyphs glyphs)
    {
        if (glyphs.Atlas == null)
        {
            DevLog.Write(glyphs.Problem!);
            return (GetFontDefault(), false);
        }
        var font = glyphs.Font;
        font.Texture = LoadTextureFromImage(new Image { Data = glyphs.Atlas, Width = glyphs.Width, Height = glyphs.Height, Mipmaps = glyphs.Levels, Format = glyphs.Format });
        System.Runtime.InteropServices.NativeMemory.Free(glyphs.Atlas);
        glyphs.Atlas = null;
        if (font.Texture.Id == 0)
        {
            DevLog.Write("Could not upload a font atlas; using raylib's built-in font");
            UnloadFont(font);
            return (GetFontDefault(), false);
        }
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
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
