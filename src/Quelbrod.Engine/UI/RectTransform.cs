using System.Numerics;

namespace Quelbrod.Engine.UI;

/// <summary>An axis-aligned rectangle in canvas units (origin bottom-left, y up).</summary>
public readonly record struct Rect(float x, float y, float width, float height)
{
    public Vector2 Min => new(x, y);
    public Vector2 Max => new(x + width, y + height);
    public Vector2 Size => new(width, height);
    public Vector2 Center => new(x + width / 2, y + height / 2);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}

/// <summary>The layout of a UI element inside its parent's rectangle: anchors, pivot and offsets.</summary>
/// <remarks>
/// The anchored position is the object's local position (x, y), so timed moves of the local position slide UI
/// elements too. The local scale scales the element and its children about its pivot.
/// </remarks>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    public Vector2 anchoredPosition
    {
        get => new(Transform.LocalPosition.X, Transform.LocalPosition.Y);
        set => Transform.LocalPosition = new Vector3(value, Transform.LocalPosition.Z);
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>Anchors at the parent's corners with zero offsets: fills the parent.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f, 0.5f);
        sizeDelta = Vector2.Zero; anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Places the element with one anchor point, a size and an offset from that point.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivotAt = null)
    {
        anchorMin = anchorMax = anchor; pivot = pivotAt ?? anchor;
        sizeDelta = size; anchoredPosition = position;
        return this;
    }

    public Canvas? Canvas => GameObject.GetComponentInParent<Canvas>();

    /// <summary>The rectangle before this element's own scale, in canvas units.</summary>
    public Rect LayoutRect
    {
        get
        {
            // A canvas covers the whole screen whatever its own anchors say.
            if (GameObject.GetComponent<Canvas>() is { } own) return new Rect(0, 0, own.Size.X, own.Size.Y);
            var parentRt = Transform.Parent?.GameObject.GetComponent<RectTransform>();
            var parent = parentRt?.WorldRect ?? new Rect(0, 0, 0, 0);
            var aMin = parent.Min + anchorMin * parent.Size;
            var aMax = parent.Min + anchorMax * parent.Size;
            // The parent's rectangle is already scaled; offsets and size delta are in unscaled units.
            var scale = ParentScale;
            var size = aMax - aMin + sizeDelta * scale;
            var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition * scale;
            var min = pivotPos - size * pivot;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    internal Vector2 ParentScale
    {
        get
        {
            var s = Vector2.One;
            for (var t = Transform.Parent; t != null && t.GameObject.GetComponent<Canvas>() == null; t = t.Parent)
                s *= new Vector2(t.LocalScale.X, t.LocalScale.Y);
            return s;
        }
    }

    /// <summary>The rectangle as drawn, with this element's and its parents' scales applied about the pivots.</summary>
    public Rect WorldRect
    {
        get
        {
            var r = LayoutRect;
            var s = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
            if (s == Vector2.One || GameObject.GetComponent<Canvas>() != null) return r;
            var pivotPos = r.Min + r.Size * pivot;
            var size = r.Size * s;
            var min = pivotPos - size * pivot;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    public Rect rect => new(0, 0, WorldRect.width, WorldRect.height);
}
