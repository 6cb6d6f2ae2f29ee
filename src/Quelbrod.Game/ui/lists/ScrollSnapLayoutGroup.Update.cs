namespace Quelbrod.Game.Ui.Lists;

public sealed partial class ScrollSnapLayoutGroup
{
    const float ScaleRate = 10f;
    const float GlideRate = 40f;
    const float CurveTime = 0.2f;

    protected override void Update()
    {
        if (spacing != currentSpacing) LayOut(scrollType);
        if (scrollType != currentScrollType)
        {
            initializeDone = false;
            if (GetComponent<ScrollRect>() is { } scroll) SetAxis(scroll, scrollType);
            LayOut(scrollType);
            currentScrollType = scrollType;
        }
        if (initializeDone && !Track()) return;
        if (circular) Curve();
    }

    /// <summary>Measures, shows or hides, selects, scales and glides; false when the frame stops at a hidden item.</summary>
    bool Track()
    {
        if (centerTransform == null || distance == null || distance.Length != items.Count)
        {
            initializeDone = false;
            return true;
        }
        float marker = Along(scrollType, centerTransform.Position);
        for (int i = 0; i < items.Count; i++)
        {
            if (!items[i].IsAlive())
            {
                initializeDone = false;
                return true;
            }
            distance[i] = MathF.Abs(marker - Along(scrollType, items[i].Transform.Position));
        }

        float nearest = distance.Min();
        float step = MathX.Clamp01(ScaleRate * Time.deltaTime);
        int chosen = -1;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            bool offScreen = IsOutOfScreen(item);
            if (offScreen && item.ActiveSelf)
            {
                // One item per frame: hiding changes what the rest of the frame would measure.
                item.SetActive(false);
                return false;
            }
            if (!offScreen && !item.ActiveSelf) item.SetActive(true);

            float size = deselectedSize;
            if (distance[i] == nearest)
            {
                minItemNum = CURRENT_ITEM_IND = chosen = i;
                size = selectedSize;
            }
            item.Transform.LocalScale = Vector3.Lerp(item.Transform.LocalScale, new Vector3(size), step);
        }

        // Ties go to the later item; telling the owner once, after the loop, keeps a tie from
        // reporting both items every frame.
        if (chosen >= 0 && OnSelect != null && selectedObject != items[chosen])
        {
            selectedObject = items[chosen];
            OnSelect(items[chosen]);
        }

        if (!isDragging) LerpToItem((int)(itemDistance * minItemNum * (spacing < 0 ? 1f : -1f)));
        return true;
    }

    /// <summary>Glides the content's anchored position along the axis towards <paramref name="position"/>.</summary>
    public void LerpToItem(int position)
    {
        if (scrollPanel == null) return;
        var p = scrollPanel.Transform.LocalPosition;
        float step = MathX.Clamp01(GlideRate * Time.deltaTime);
        if (scrollType == ScrollType.Horizontal) p.X = MathX.Lerp(p.X, position, step);
        else p.Y = MathX.Lerp(p.Y, position, step);
        scrollPanel.Transform.LocalPosition = p;
    }

    /// <summary>True when the item's centre is more than <see cref="offsetToHideItems"/> pixels beyond the left or right screen edge.</summary>
    /// <remarks>Only x is tested, whatever the axis. A UI item is placed by its canvas, so its screen point comes
    /// from the canvas layout; anything else goes through <see cref="cam"/>.</remarks>
    public bool IsOutOfScreen(GameObject item)
    {
        float? x = ScreenX(item);
        if (x is not float sx) return false;
        return sx - offsetToHideItems > Host.ScreenSize.X || sx + offsetToHideItems < 0;
    }

    float? ScreenX(GameObject item)
    {
        if (item.GetComponent<RectTransform>() is { } rt && rt.Canvas is { } canvas)
            return rt.WorldRect.Center.X * canvas.ScaleFactor;
        if (cam.IsAlive()) return cam!.WorldToScreenPoint(item.Transform.Position).X;
        return null;
    }

    // Bends the row into a V pointing at the selection, sideways by curveAmount per step of index distance.
    void Curve()
    {
        float d = rightCircular ? curveAmount : -curveAmount;
        float step = Time.deltaTime / CurveTime;
        for (int i = 0; i < items.Count; i++)
        {
            if (!items[i].IsAlive()) continue;
            var t = items[i].Transform;
            var goal = new Vector3(Math.Abs(i - CURRENT_ITEM_IND) * d, t.LocalPosition.Y, 0);
            t.LocalPosition = MathX.Lerp(t.LocalPosition, goal, step);
        }
    }

    static void SetAxis(ScrollRect scroll, ScrollType axis)
    {
        scroll.horizontal = axis == ScrollType.Horizontal;
        scroll.vertical = axis == ScrollType.Verical;
    }
}
