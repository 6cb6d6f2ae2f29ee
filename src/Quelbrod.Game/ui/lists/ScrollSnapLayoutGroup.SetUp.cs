namespace Quelbrod.Game.Ui.Lists;

public sealed partial class ScrollSnapLayoutGroup
{
    /// <summary>Makes a fresh selector usable: fills the parent, creates the item panel and the marker when
    /// missing, and configures the scroll view for the axis. Scene building calls it once, right after adding
    /// the component; the running game never does.</summary>
    public void SetUp()
    {
        (GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>()).Stretch();

        if (scrollPanel == null)
        {
            var panel = new GameObject("PutItemsUnderThisObject", GameObject);
            scrollPanel = panel.AddComponent<RectTransform>();
            scrollPanel.anchorMin = scrollPanel.anchorMax = new Vector2(0.5f, 0.5f);
            panel.Transform.LocalScale = Vector3.One;
            panel.Transform.LocalPosition = Vector3.Zero;
        }
        putItemsUnderThisObject = scrollPanel.GameObject;

        if (centerTransform == null)
        {
            var marker = new GameObject("CenterTransform", GameObject);
            marker.AddComponent<RectTransform>();
            marker.Transform.LocalPosition = Vector3.Zero;
            marker.Transform.LocalScale = Vector3.One;
            centerTransform = marker.Transform;
        }

        var scroll = GetComponent<ScrollRect>() ?? GameObject.AddComponent<ScrollRect>();
        SetAxis(scroll, scrollType);
        scroll.content = scrollPanel;
        scroll.movementType = ScrollMovement.Unrestricted;
        scroll.inertia = false;
        HookScroll();

        // The backdrop is also what catches the drag.
        (GetComponent<Image>() ?? GameObject.AddComponent<Image>()).color = new Color(0, 0, 0, 0.3f);
    }
}
