/*
 * Lays a text out in canvas units, then draws it line by line in window pixels. DrawText takes its
 * lines and font size from TextLayout.Fit, which measures through Measure, and multiplies by the
 * canvas scale only afterwards. It depends on scale and screenHeight, which Draw sets before
 * walking a canvas.
 */
using System.Numerics;
using Raylib_cs;
using Quelbrod.Engine.UI;
using static Raylib_cs.Raylib;

namespace Quelbrod.Engine.Raylib;

internal sealed partial class UIRenderer
{
    const float LineHeight = TextLayout.LineHeight;

    void DrawText(Text text)
    {
        var font = fonts.For(text.bold);
        var rect = text.RectTransform.WorldRect;
        var (lines, size) = TextLayout.Fit(text, rect, (s, sz) => Measure(font, s, sz));
        // Set ahead of the early return, so a fully transparent text still gets its count.
        text.characterCount = lines.Sum(l => l.Length);
        var color = Conversions.ToRl(text.color);
        if (color.A == 0 || lines.Count == 0) return;

        var r = Conversions.ToScreen(rect, scale, screenHeight);
        float px = size * scale, lineH = px * LineHeight, spacing = px * fonts.SpacingPerSize;
        float blockH = lines.Count * lineH;
        // Row is the quotient by three, column the remainder: 5 gives row 1, centred vertically,
        // and column 2, right-aligned.
        int align = (int)text.alignment;
        float top = (align / 3) switch
        {
            0 => r.Y,
            1 => r.Y + (r.Height - blockH) / 2,
            _ => r.Y + r.Height - blockH,
        };
        var shadow = text.shadow is { } s ? Conversions.ToRl(s, text.color.a) : default;
        float shadowOffset = MathF.Max(1, px * 0.05f);

        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Length == 0) continue;
            float w = MeasureTextEx(font, line, px, spacing).X;
            float x = (align % 3) switch
            {
                0 => r.X,
                1 => r.X + (r.Width - w) / 2,
                _ => r.X + r.Width - w,
            };
            var at = new Vector2(MathF.Round(x), MathF.Round(top + i * lineH + (lineH - px) / 2));
            if (text.shadow != null) DrawTextEx(font, line, at + new Vector2(shadowOffset), px, spacing, shadow);
            DrawTextEx(font, line, at, px, spacing, color);
        }
    }

    /// <summary>
    /// Spacing grows with size just as in DrawText, so the fit sees the proportions that are drawn.
    /// </summary>
    float Measure(Font font, string s, float size) => s.Length == 0 ? 0 : MeasureTextEx(font, s, size, size * fonts.SpacingPerSize).X;
}
