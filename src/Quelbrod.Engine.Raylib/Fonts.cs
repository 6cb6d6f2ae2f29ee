using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quelbrod.Engine.Raylib;

/// <summary>How a font's atlas went up to the GPU.</summary>
internal enum AtlasUpload
{
    /// <summary>No atlas: raylib's built-in font.</summary>
    BuiltIn,
    /// <summary>One channel of coverage, read as white with alpha by a texture swizzle set through raylib's GL loader.</summary>
    Swizzled,
    /// <summary>Widened on the CPU to white with alpha, two bytes a texel: raylib exports no GL entry point to swizzle with.</summary>
    Widened,
}

/// <summary>The regular and bold UI fonts: a system TTF when fontconfig finds one, raylib's own font otherwise.</summary>
internal sealed class Fonts : IDisposable
{
    /// <summary>Glyphs are rasterised once at this size and scaled down (with mipmaps) for smaller text.</summary>
    public const int BaseSize = 96;

    readonly bool ownsRegular, ownsBold;

    public Font Regular { get; }
    public Font Bold { get; }
    /// <summary>How the regular font's atlas went up; the bold one's goes the same way.</summary>
    public AtlasUpload Upload { get; }
    /// <summary>Extra pixels between letters per pixel of font size.</summary>
    public float SpacingPerSize { get; }

    public Fonts()
    {
        var (regular, bold) = preparing is { } job ? job.GetAwaiter().GetResult() : Rasterise();
        preparing = null;
        (Regular, ownsRegular) = Send(regular);
        (Bold, ownsBold) = Send(bold);
        Upload = !ownsRegular ? AtlasUpload.BuiltIn : CoverageAsAlpha.Available ? AtlasUpload.Swizzled : AtlasUpload.Widened;
        // The swizzle leans on a symbol raylib happens to export; which way this machine went is worth a line.
        if (ownsRegular)
            DevLog.Write(Upload == AtlasUpload.Swizzled
                ? "Fonts: atlases uploaded as one channel of coverage, swizzled to white with alpha (glad_glTexParameteri)"
                : "Fonts: atlases widened to white with alpha (raylib exports no glad_glTexParameteri to swizzle with)");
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
        // Packed here rather than by raylib, which doubles the atlas's height to a power of two (the bold one was
        // half empty) and keeps two bytes a texel; one byte of coverage is all a glyph has.
        var atlas = Pack(glyphs, codepoints.Length, padding, out int height, out var recs);
        const int width = AtlasWidth;
        // Text baked into images draws from each glyph's own picture, white with the coverage as alpha, as
        // raylib's own atlas would have cut it out.
        for (int i = 0; i < codepoints.Length; i++)
        {
            var coverage = glyphs[i].Image;
            glyphs[i].Image = WhiteWithAlpha(coverage);
            UnloadImage(coverage);
        }
        var levels = MipChain.BuildNative(new ReadOnlySpan<byte>(atlas, width * height), width, height, 1, out int count);
        NativeMemory.Free(atlas);
        return new Glyphs
        {
            Font = new Font { BaseSize = BaseSize, GlyphCount = codepoints.Length, GlyphPadding = padding, Recs = recs, Glyphs = glyphs },
            Atlas = levels,
            Width = width,
            Height = height,
            Levels = count,
            Format = PixelFormat.UncompressedGrayscale,
        };
    }

    /// <summary>Width of the atlas: a few hundred glyphs at the base size fill about half of it.</summary>
    const int AtlasWidth = 2048;

    /// <summary>Shelves of glyphs, tallest first, each glyph <paramref name="padding"/> clear of its neighbours on
    /// every side, as raylib lays them out: text is drawn from each glyph's rectangle grown by the padding.
    /// The rectangles are raylib's to free with the font.</summary>
    static unsafe byte* Pack(GlyphInfo* glyphs, int count, int padding, out int height, out Rectangle* recs)
    {
        var order = Enumerable.Range(0, count).OrderByDescending(i => glyphs[i].Image.Height).ThenBy(i => i).ToArray();
        var at = new (int x, int y)[count];
        int x = padding, y = padding, shelf = 0;
        foreach (int i in order)
        {
            int w = glyphs[i].Image.Width, h = glyphs[i].Image.Height;
            if (x + w + padding > AtlasWidth)
            {
                x = padding;
                y += shelf + 2 * padding;
                shelf = 0;
            }
            at[i] = (x, y);
            x += w + 2 * padding;
            shelf = Math.Max(shelf, h);
        }
        height = (y + shelf + padding + 3) & ~3;
        var atlas = (byte*)NativeMemory.AllocZeroed((nuint)(AtlasWidth * height));
        recs = (Rectangle*)MemAlloc((uint)(count * sizeof(Rectangle)));
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var src = (byte*)image.Data;
            for (int row = 0; row < image.Height; row++)
                new ReadOnlySpan<byte>(src + row * image.Width, image.Width)
                    .CopyTo(new Span<byte>(atlas + (at[i].y + row) * AtlasWidth + at[i].x, image.Width));
            recs[i] = new Rectangle(at[i].x, at[i].y, image.Width, image.Height);
        }
        return atlas;
    }

    static unsafe Image WhiteWithAlpha(Image coverage)
    {
        int n = coverage.Width * coverage.Height;
        var data = (byte*)MemAlloc((uint)Math.Max(2, n * 2));
        Widen((byte*)coverage.Data, data, n);
        return new Image { Data = data, Width = coverage.Width, Height = coverage.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    /// <summary>Coverage bytes to raylib's two-byte form: white, with the coverage as alpha.</summary>
    static unsafe void Widen(byte* coverage, byte* whiteWithAlpha, int count)
    {
        for (int i = 0; i < count; i++)
        {
            whiteWithAlpha[2 * i] = 255;
            whiteWithAlpha[2 * i + 1] = coverage[i];
        }
    }

    /// <summary>Makes a one-channel texture read as white with that channel as alpha, through the GL entry point
    /// raylib's loader found (raylib itself sets no such swizzle).</summary>
    static unsafe class CoverageAsAlpha
    {
        const int Texture2D = 0x0DE1, SwizzleR = 0x8E42, SwizzleG = 0x8E43, SwizzleB = 0x8E44, SwizzleA = 0x8E45, One = 1, Red = 0x1903;

        // Where raylib's loader keeps its pointer to glTexParameteri. The pointer itself is read at each use: the
        // window's GL library is loaded again, maybe elsewhere, each time a window opens.
        static readonly nint slot = Find();

        public static bool Available => slot != 0 && *(void**)slot != null;

        public static void Apply(uint texture)
        {
            var texParameteri = *(delegate* unmanaged<int, int, int, void>*)slot;
            Rlgl.EnableTexture(texture);
            texParameteri(Texture2D, SwizzleR, One);
            texParameteri(Texture2D, SwizzleG, One);
            texParameteri(Texture2D, SwizzleB, One);
            texParameteri(Texture2D, SwizzleA, Red);
            Rlgl.DisableTexture();
        }

        static nint Find() =>
            NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib) &&
            NativeLibrary.TryGetExport(raylib, "glad_glTexParameteri", out var address) ? address : 0;
    }

    static unsafe (Font font, bool owned) Send(Glyphs glyphs)
    {
        if (glyphs.Atlas == null)
        {
            DevLog.Write(glyphs.Problem!);
            return (GetFontDefault(), false);
        }
        var font = glyphs.Font;
        var atlas = new Image { Data = glyphs.Atlas, Width = glyphs.Width, Height = glyphs.Height, Mipmaps = glyphs.Levels, Format = glyphs.Format };
        if (!CoverageAsAlpha.Available)
        {
            // No way to read the one channel as alpha: widen every level to white with alpha, as raylib keeps it.
            int bytes = MipChain.Size(glyphs.Width, glyphs.Height, 1);
            var wide = (byte*)NativeMemory.Alloc((nuint)(2 * bytes));
            Widen(glyphs.Atlas, wide, bytes);
            atlas.Data = wide;
            atlas.Format = PixelFormat.UncompressedGrayAlpha;
        }
        font.Texture = LoadTextureFromImage(atlas);
        if (CoverageAsAlpha.Available && font.Texture.Id != 0) CoverageAsAlpha.Apply(font.Texture.Id);
        if (atlas.Data != glyphs.Atlas) NativeMemory.Free(atlas.Data);
        NativeMemory.Free(glyphs.Atlas);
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
