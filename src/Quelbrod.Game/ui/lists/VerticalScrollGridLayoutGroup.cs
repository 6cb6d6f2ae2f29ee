namespace Quelbrod.Game.Ui.Lists;

/// <summary>A plain vertical scroll view holding a grid of items.</summary>
public sealed class VerticalScrollGridLayoutGroup : Behaviour
{
    public RectTransform? scrollPanel;
    public GameObject? putItemsUnderThisObject;

    /// <summary>Builds the grid content of a fresh scroll view when it has none: a panel hung from the top that
    /// grows downwards with its rows. Scene building calls it once, right after adding the component.</summary>
    public void SetUp()
    {
        if (scrollPanel != null) return;
        Transform.LocalPosition = Vector3.Zero;
        var own = GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();
        own.offsetMin = own.offsetMax = Vector2.Zero;

        var panel = new GameObject("PutItemsUnderThisObject", GameObject);
        var rt = panel.AddComponent<RectTransform>();
        // Across the top of the view; the fitter gives it its height.
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.offsetMin = rt.offsetMax = Vector2.Zero;
        panel.Transform.LocalScale = Vector3.One;
        panel.Transform.LocalPosition = Vector3.Zero;
        panel.AddComponent<GridLayoutGroup>();
        panel.AddComponent<GridHeightFitter>();
        scrollPanel = rt;
        putItemsUnderThisObject = panel;

        var scroll = GetComponent<ScrollRect>() ?? GameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.content = scrollPanel;

        (GetComponent<Image>() ?? GameObject.AddComponent<Image>()).color = new Color(0, 0, 0, 0.3f);
    }

    /// <summary>Scrolls so that <paramref name="item"/> sits at the top.</summary>
    public void MoveTo(GameObject item)
    {
        if (scrollPanel == null) return;
        var t = scrollPanel.Transform;
        t.LocalPosition = new Vector3(t.LocalPosition.X, -item.Transform.LocalPosition.Y, 0);
    }
}
