namespace Quelbrod.Game.Ui.Motion;

/// <summary>A behaviour base with small stateless helpers for draws, facing, transparency and UI hits.</summary>
public abstract class GameBehaviour : Behaviour
{
    /// <summary>Draws numbers in [0, <paramref name="maxNum"/>) until one is not in <paramref name="list"/>, records it there and returns it.</summary>
    /// <remarks>The caller leaves at least one number of the range out of <paramref name="list"/>; a full range is our bug.</remarks>
    public static int UniqueRandomNumber(int maxNum, List<int> list)
    {
        if (maxNum <= 0 || Enumerable.Range(0, maxNum).All(list.Contains))
            throw new InvalidOperationException($"Every number below {maxNum} is taken; leave one out of the list before drawing.");
        int n;
        do n = Rand.Range(0, maxNum); while (list.Contains(n));
        list.Add(n);
        return n;
    }

    /// <summary>The yaw about world up that faces <paramref name="target"/> from <paramref name="current"/> on the ground plane.</summary>
    public static Quaternion LookAt(Vector3 current, Vector3 target)
    {
        var d = target - current;
        return MathX.Euler(0f, MathX.Deg(MathF.Atan2(d.X, d.Z)), 0f);
    }

    /// <summary>Switches a material to alpha blending: drawn after opaque surfaces, without depth writes.</summary>
    public static void SetAlphaRendererMode(Material material) => material.Transparent = true;

    /// <summary>True when a raycast-target element of <paramref name="canvas"/> lies under the screen point (pixels, origin bottom-left).</summary>
    public static bool IsPointerOverUIObject(Canvas canvas, Vector2 screenPosition)
    {
        if (!canvas.IsActiveAndEnabled) return false;
        float scale = canvas.ScaleFactor;
        return scale > 0 && Hits(canvas.GameObject, screenPosition / scale);
    }

    static bool Hits(GameObject go, Vector2 point)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return false;
        var rt = go.GetComponent<RectTransform>();
        bool inside = rt != null && rt.WorldRect.Contains(point);
        foreach (var g in go.GetComponents<Graphic>())
            if (g.raycastTarget && g.IsActiveAndEnabled && inside) return true;
        // Outside a mask its children are not drawn, so they are not hit either.
        if (go.GetComponent<Mask>() is { IsActiveAndEnabled: true } && !inside) return false;
        foreach (var child in go.Transform.Children)
            if (Hits(child.GameObject, point)) return true;
        return false;
    }
}
