using System.Numerics;

namespace Quelbrod.Engine.UI;

// Hit testing walks the canvases exactly as they are drawn (lower sorting order first, then enable order; each
// tree depth first in child order), so the last graphic under the pointer is the one on top.
public sealed partial class UISystem
{
    readonly List<Canvas> drawOrder = new();

    /// <summary>The top-most raycast-target graphic under a screen point (pixels, origin bottom-left), or null.</summary>
    public Graphic? Raycast(Vector2 screenPosition)
    {
        Graphic? top = null;
        foreach (var canvas in SortedCanvases())
        {
            float scale = canvas.ScaleFactor;
            if (!(scale > 0)) continue;
            Visit(canvas.GameObject, screenPosition / scale, ref top);
        }
        return top;
    }

    /// <summary>The screen point (pixels, origin bottom-left) at the centre of an element, for scripts that press it as a player would.</summary>
    public Vector2 ScreenPoint(RectTransform element)
    {
        float scale = element.Canvas?.ScaleFactor ?? 1f;
        return element.WorldRect.Center * scale;
    }

    /// <summary>True while the pointer is over a raycast-target graphic of an active canvas (a press there is the UI's, not the board's).</summary>
    public bool IsPointerOverUI => Raycast(Input.pointerPosition) != null;

    /// <summary>Active canvases in drawing order; the list is reused, read it before the next call.</summary>
    List<Canvas> SortedCanvases()
    {
        drawOrder.Clear();
        foreach (var c in canvases)
        {
            if (!c.IsActiveAndEnabled) continue;
            // Insertion keeps canvases of one order in the order they were enabled.
            int i = drawOrder.Count;
            while (i > 0 && drawOrder[i - 1].sortingOrder > c.sortingOrder) i--;
            drawOrder.Insert(i, c);
        }
        return drawOrder;
    }

    static void Visit(GameObject go, Vector2 point, ref Graphic? top)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        Mask? mask = null;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Graphic { raycastTarget: true, IsActiveAndEnabled: true } g:
                    if (go.GetComponent<RectTransform>() is { } rt && rt.WorldRect.Contains(point)) top = g;
                    break;
                case Mask { IsActiveAndEnabled: true } m:
                    mask = m;
                    break;
            }
        }
        // Children of a mask are hidden outside its rectangle, so they cannot be hit there either.
        if (mask != null && (go.GetComponent<RectTransform>() is not { } mrt || !mrt.WorldRect.Contains(point))) return;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject, point, ref top);
    }

    /// <summary>The first enabled <typeparamref name="T"/> on the object or its parents: the one that handles a pointer event there.</summary>
    static T? Handler<T>(GameObject? go) where T : Behaviour
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is T { IsActiveAndEnabled: true } h) return h;
        return null;
    }
}
