/*
 * Turns the engine's UI tree into raylib draw calls, once per call to Draw. Draw fixes the screen
 * height and, for each canvas in turn, the scale, and the recursive DrawNode then hands each
 * graphic to its own draw method. These share the two values through ScreenRect, so neither may be
 * read before Draw has set it. Masks go through a stack of clip rectangles that grows and shrinks
 * with the recursion.
 */
using System.Numerics;
using Raylib_cs;
using Quelbrod.Engine.UI;
using Image = Quelbrod.Engine.UI.Image;
using static Raylib_cs.Raylib;

namespace Quelbrod.Engine.Raylib;

/// <summary>Draws every enabled canvas over the scene, lowest sorting order first.</summary>
/// <remarks>
/// Each canvas is walked depth first in child order, so later siblings cover earlier ones. Only active objects
/// and enabled graphics are drawn; a <see cref="Mask"/> clips its descendants to its rectangle.
/// </remarks>
internal sealed partial class UIRenderer
{
    readonly GpuCache gpu;
    readonly Fonts fonts;
    /// <summary>
    /// Each entry is already cut down to the ones beneath it, so the top alone is the area in
    /// force. Pushes and pops pair up within DrawNode, which leaves the stack empty between
    /// canvases.
    /// </summary>
    readonly Stack<Rectangle> clips = new();
    readonly List<Canvas> order = new();
    float scale, screenHeight;

    public UIRenderer(GpuCache gpu, Fonts fonts)
    {
        this.gpu = gpu;
        this.fonts = fonts;
    }

    public void Draw(EngineHost host, bool focusRing = true)
    {
        screenHeight = host.ScreenSize.Y;
        order.Clear();
        foreach (var c in host.UI.Canvases)
            if (c.IsActiveAndEnabled) order.Add(c);
        // Stable: canvases with the same order keep the order they were enabled in.
        var sorted = order.Select((c, i) => (c, i)).OrderBy(p => p.c.sortingOrder).ThenBy(p => p.i).Select(p => p.c).ToArray();
        foreach (var canvas in sorted)
        {
            scale = canvas.ScaleFactor;
            DrawNode(canvas.GameObject);
        }
        // Comes after the canvases so that nothing covers it. The line width follows the topmost
        // canvas, or a scale of 1 when none was drawn.
        if (focusRing && host.UI.FocusRing is { } ring) DrawFocusRing(ring, sorted.Length > 0 ? sorted[^1].ScaleFactor : 1f);
    }

    // Gold round a dark line, so the ring reads on light buttons and dark panels alike.
    void DrawFocusRing(Quelbrod.Engine.UI.Rect ring, float canvasScale)
    {
        float thick = MathF.Max(3f, 10f * canvasScale);
        // Converted at scale 1 rather than the canvas's; only the line thickness uses the canvas
        // scale.
        var r = Conversions.ToScreen(ring, 1f, screenHeight);
        var outer = new Rectangle(r.X - thick * 1.5f, r.Y - thick * 1.5f, r.Width + thick * 3, r.Height + thick * 3);
        var inner = new Rectangle(r.X - thick * 0.5f, r.Y - thick * 0.5f, r.Width + thick, r.Height + thick);
        DrawRectangleRoundedLinesEx(outer, 0.25f, 8, thick, new Color(255, 210, 63, 255));
        DrawRectangleRoundedLinesEx(inner, 0.25f, 8, MathF.Max(1.5f, thick * 0.4f), new Color(27, 16, 56, 255));
    }

    void DrawNode(GameObject go)
    {
        // Checking the object's own flag is enough, because an inactive parent returns here before
        // its children are visited.
        if (!go.ActiveSelf || go.IsDestroyed) return;
        Mask? mask = null;
        foreach (var c in go.Components)
        {
            switch (c)
            {
                case Image { IsActiveAndEnabled: true } image: DrawImage(image); break;
                case RawImage { IsActiveAndEnabled: true } raw: DrawRaw(raw); break;
                case Text { IsActiveAndEnabled: true } text: DrawText(text); break;
                case Mask { IsActiveAndEnabled: true } m: mask = m; break;
            }
        }
        // Pushed after the object's own graphics are drawn, so a mask clips its children but not
        // itself. The pop must follow the last child, or later siblings would be clipped too.
        if (mask != null) PushClip(ScreenRect(mask.GameObject.GetRequired<RectTransform>()));
        foreach (var child in go.Transform.Children) DrawNode(child.GameObject);
        if (mask != null) PopClip();
    }

    Rectangle ScreenRect(RectTransform rt) => Conversions.ToScreen(rt.WorldRect, scale, screenHeight);

    void DrawImage(Image image)
    {
        var color = Conversions.ToRl(image.color);
        if (color.A == 0) return;
        var r = ScreenRect(image.RectTransform);
        if (r.Width <= 0 || r.Height <= 0) return;
        // Engine angles turn counter-clockwise on a y-up screen; raylib turns clockwise on a y-down one.
        float rotation = -image.Transform.LocalEulerAngles.Z;
        var center = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);

        // Tested before the sprite, so a filled image is a plain disc or ring even when it has
        // one.
        if (image.type == ImageType.Filled)
        {
            float radius = MathF.Min(r.Width, r.Height) / 2;
            // Raylib measures these angles clockwise from the right, so -90 is the top. A
            // clockwise fill of 0.25 runs from -90 to 0; the other way it gives -180 to -90, once
            // the ends are swapped into rising order.
            float sweep = 360f * Math.Clamp(image.fillAmount, 0f, 1f) * (image.fillClockwise ? 1 : -1);
            if (sweep == 0) return;
            float start = -90f, end = -90f + sweep;
            if (end < start) (start, end) = (end, start);
            // One segment per 6 degrees, at least 8: a quarter turn gets 15.
            int segments = Math.Max(8, (int)(MathF.Abs(sweep) / 6));
            if (image.outlineWidth > 0)
                DrawRing(center, MathF.Max(0, radius - image.outlineWidth * scale), radius, start, end, segments, color);
            else
                DrawCircleSector(center, radius, start, end, segments, color);
            return;
        }

        if (image.sprite != null)
        {
            var tex = gpu.Get(image.sprite);
            var dst = image.preserveAspect ? Fit(r, tex.Width / (float)tex.Height) : r;
            var src = new Rectangle(0, 0, tex.Width, tex.Height);
            // DrawTexturePro puts the origin at the destination's position and turns about it, so
            // a centre position with a half-size origin rotates the sprite about its middle.
            var dstCentered = new Rectangle(center.X, center.Y, dst.Width, dst.Height);
            DrawTexturePro(tex, src, dstCentered, new Vector2(dst.Width / 2, dst.Height / 2), rotation, color);
            return;
        }

        float cornerPx = image.cornerRadius * scale;
        float minSide = MathF.Min(r.Width, r.Height);
        if (cornerPx > 0.5f)
        {
            // Raylib takes roundness as a share of half the shorter side: a 10 pixel corner on a
            // 40 pixel side gives 0.5.
            float roundness = Math.Clamp(2 * cornerPx / minSide, 0f, 1f);
            int segments = Math.Clamp((int)(cornerPx / 2), 4, 24);
            if (image.outlineWidth > 0)
            {
                // Raylib strokes rounded outlines outside the rectangle: pull it in so the ring stays inside.
                float w = image.outlineWidth * scale;
                var inner = new Rectangle(r.X + w, r.Y + w, MathF.Max(0, r.Width - 2 * w), MathF.Max(0, r.Height - 2 * w));
                // The inner radius shrinks by the stroke width, keeping both edges of the outline
                // concentric. Corner 10 and stroke 4 on a 40 pixel square give 12 / 32 = 0.375.
                float innerRound = Math.Clamp(2 * MathF.Max(0, cornerPx - w) / MathF.Max(1, MathF.Min(inner.Width, inner.Height)), 0f, 1f);
                DrawRectangleRoundedLinesEx(inner, innerRound, segments, w, color);
            }
            else DrawRectangleRounded(r, roundness, segments, color);
            return;
        }
        if (image.outlineWidth > 0) DrawRectangleLinesEx(r, image.outlineWidth * scale, color);
        else if (rotation != 0)
            DrawRectanglePro(new Rectangle(center.X, center.Y, r.Width, r.Height), new Vector2(r.Width / 2, r.Height / 2), rotation, color);
        else DrawRectangleRec(r, color);
    }

    void DrawRaw(RawImage raw)
    {
        if (raw.texture == null) return;
        var color = Conversions.ToRl(raw.color);
        if (color.A == 0) return;
        var r = ScreenRect(raw.RectTransform);
        var tex = gpu.Get(raw.texture);
        // A region with y 0 and height 0.25 is the bottom quarter, so its source starts at 0.75 of
        // the texture height.
        var uv = raw.uvRect;
        // uvRect counts from the bottom; texture rows count from the top.
        var src = new Rectangle(uv.x * tex.Width, (1 - uv.y - uv.height) * tex.Height, uv.width * tex.Width, uv.height * tex.Height);
        DrawTexturePro(tex, src, r, Vector2.Zero, 0, color);
    }

    static Rectangle Fit(Rectangle r, float aspect)
    {
        float w = r.Width, h = r.Height;
        // Shrinks whichever side is too long for the aspect: 200 by 100 at aspect 1 becomes 100 by
        // 100, inset 50 on the left.
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    void PushClip(Rectangle r)
    {
        // A nested mask can only narrow the area its parent left visible.
        if (clips.Count > 0) r = Intersect(clips.Peek(), r);
        // Raylib holds one scissor rectangle and does not nest them, so the outer one ends before
        // the next begins.
        if (clips.Count > 0) EndScissorMode();
        clips.Push(r);
        BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    void PopClip()
    {
        clips.Pop();
        EndScissorMode();
        // Ending the scissor lifted all clipping, so the enclosing mask's area has to be set again
        // for its remaining children.
        if (clips.Count > 0)
        {
            var r = clips.Peek();
            BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        }
    }

    static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        // Rectangles that do not meet give a zero size instead of a negative one: spans 0 to 10
        // and 20 to 30 give 10 - 20, raised to 0.
        return new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
