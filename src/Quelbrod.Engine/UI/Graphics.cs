using System.Numerics;
using Quelbrod.Engine.Rendering;

namespace Quelbrod.Engine.UI;

/// <summary>Something drawn on a canvas; it catches the pointer when <see cref="raycastTarget"/> is set.</summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.White;
    public bool raycastTarget { get; set; } = true;
    public RectTransform RectTransform => GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
}

public enum ImageType { Simple, Filled }

/// <summary>A coloured, optionally textured and rounded rectangle; filled images draw a radial wedge.</summary>
public sealed class Image : Graphic
{
    public Texture? sprite { get; set; }
    public ImageType type { get; set; }
    /// <summary>Portion shown of a filled image, 0 to 1, clockwise from 12 o'clock.</summary>
    public float fillAmount { get; set; } = 1f;
    public bool fillClockwise { get; set; } = true;
    /// <summary>Corner radius in canvas units (0: square corners); a radius of half the height draws a pill.</summary>
    public float cornerRadius { get; set; }
    /// <summary>Draws a ring of this width instead of the filled shape (0: filled).</summary>
    public float outlineWidth { get; set; }
    public bool preserveAspect { get; set; }
}

/// <summary>A texture drawn as is, with a source rectangle in texture coordinates.</summary>
public sealed class RawImage : Graphic
{
    public Texture? texture { get; set; }
    public Rect uvRect { get; set; } = new(0, 0, 1, 1);
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text laid out in its rectangle. The backend writes back how many characters it could place.</summary>
public sealed class Text : Graphic
{
    string value = "";

    public string text { get => value; set => this.value = value ?? ""; }
    public float fontSize { get; set; } = 48f;
    public TextAlign alignment { get; set; } = TextAlign.MiddleCenter;
    public bool bold { get; set; }
    public bool wrap { get; set; } = true;
    /// <summary>Shrink the font until the text fits its rectangle.</summary>
    public bool bestFit { get; set; }
    public Color? shadow { get; set; }

    /// <summary>Characters placed by the last layout (visible characters, line breaks excluded).</summary>
    public int characterCount { get; internal set; }

    public Text() => raycastTarget = false;

    /// <summary>Lays the text out with a measuring function (width of a string at a font size) and returns the lines.</summary>
    public IReadOnlyList<string> Layout(Func<string, float, float> measure, float? size = null)
    {
        var lines = TextLayout.Wrap(value, RectTransform.WorldRect.width, size ?? fontSize, measure, wrap);
        characterCount = lines.Sum(l => l.Length);
        return lines;
    }
}

/// <summary>Greedy word wrapping shared by every backend.</summary>
public static class TextLayout
{
    public static List<string> Wrap(string text, float width, float size, Func<string, float, float> measure, bool wrap)
    {
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            if (!wrap || width <= 0) { lines.Add(para); continue; }
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate, size) > width) { lines.Add(line); line = word; }
                else line = candidate;
            }
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Line advance per unit of font size.</summary>
    public const float LineHeight = 1.15f;
    /// <summary>Best fit shrinks a text to no less than this share of its font size.</summary>
    public const float SmallestBestFit = 0.2f;

    /// <summary>Wraps the text into its rectangle; with best fit, shrinks the size until every line fits.</summary>
    /// <remarks>
    /// A text scale above 1 (the player's larger text) grows the font only as far as the rectangle has room:
    /// a text that does not fit at the larger size shrinks back, never below the size it has unscaled.
    /// </remarks>
    public static (List<string> lines, float size) Fit(Text text, Rect rect, Func<string, float, float> measure)
    {
        float scale = text.gameObject?.Host.UI.TextScale ?? 1f;
        float size = text.fontSize * scale;
        var lines = Wrap(text.text, rect.width, size, measure, text.wrap);
        if (scale > 1f)
        {
            while (size > text.fontSize && !Fits(lines, size, rect, measure))
            {
                size = MathF.Max(text.fontSize, size * 0.95f);
                lines = Wrap(text.text, rect.width, size, measure, text.wrap);
            }
        }
        if (!text.bestFit) return (lines, size);
        float floor = text.fontSize * SmallestBestFit;
        while (size > floor && !Fits(lines, size, rect, measure))
        {
            size *= 0.93f;
            lines = Wrap(text.text, rect.width, size, measure, text.wrap);
        }
        return (lines, size);
    }

    /// <summary>Every line fits the rectangle's width and the lines together its height.</summary>
    public static bool Fits(IReadOnlyList<string> lines, float size, Rect rect, Func<string, float, float> measure)
    {
        if (lines.Count * size * LineHeight > rect.height + 0.5f) return false;
        foreach (var l in lines) if (measure(l, size) > rect.width + 0.5f) return false;
        return true;
    }

    /// <summary>A rough width for hosts without a font: 0.55 of the size per character.</summary>
    public static float Approximate(string s, float size) => s.Length * size * 0.55f;
}
