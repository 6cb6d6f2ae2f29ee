namespace Quelbrod.Game.Ui.Lists;

/// <summary>The axis a snapping selector lays its items along.</summary>
public enum ScrollType
{
    Horizontal = 0,
    Verical = 1,
}

/// <summary>Turns a scroll view into a selector: items in a row at equal spacing, the one nearest the marker
/// enlarged and, once the player lets go, glided onto the marker.</summary>
/// <remarks>
/// Lives on the scroll view's own object. <see cref="Initialize"/> runs at Start, after the scene has put the
/// items under <see cref="scrollPanel"/>. Each Update re-lays the row when <see cref="spacing"/> or
/// <see cref="scrollType"/> changed, measures every item against <see cref="centerTransform"/>, hides items that
/// left the screen (one per frame, that frame doing nothing else), scales and glides. An item destroyed at run
/// time leaves the selector idle until it is initialised again.
/// </remarks>
public sealed partial class ScrollSnapLayoutGroup : Behaviour
{
    public ScrollType scrollType = ScrollType.Horizontal;
    public ScrollType currentScrollType = ScrollType.Horizontal;
    public bool circular;
    public bool rightCircular;
    public float curveAmount = 35f;
    public List<GameObject> items = new();
    public float spacing = 150f;
    public float selectedSize = 2f;
    public float deselectedSize = 1f;
    public float offsetToHideItems = 50f;
    public RectTransform? scrollPanel;
    public Transform? centerTransform;
    public float[]? distance;
    public bool isDragging;
    public bool initializeDone;
    public int itemDistance;
    public int minItemNum;
    public GameObject? selectedObject;
    public float currentSpacing;
    public Action<GameObject>? OnSelect;
    public GameObject? putItemsUnderThisObject;
    public Camera? cam;
    public Vector3 initialPos = Vector3.Zero;
    public int CURRENT_ITEM_IND;

    ScrollRect? hookedScroll;

    protected override void OnEnable() => HookScroll();

    protected override void OnDisable()
    {
        HookScroll(unhookOnly: true);
        isDragging = false;   // the end of a drag would not reach us while disabled
    }

    protected override void Start()
    {
        HookScroll();
        Initialize();
    }

    // The scroll view may be added after this component (set-up does that), so the hook is checked again at Start.
    void HookScroll(bool unhookOnly = false)
    {
        var scroll = unhookOnly || !IsActiveAndEnabled ? null : GetComponent<ScrollRect>();
        if (scroll == hookedScroll) return;
        if (hookedScroll != null)
        {
            hookedScroll.onBeginDrag -= OnBeginDrag;
            hookedScroll.onEndDrag -= OnEndDrag;
        }
        hookedScroll = scroll;
        if (scroll == null) return;
        scroll.onBeginDrag += OnBeginDrag;
        scroll.onEndDrag += OnEndDrag;
    }

    /// <summary>The player took hold of the content: the glide waits until they let go.</summary>
    public void OnBeginDrag() => isDragging = true;

    public void OnEndDrag() => isDragging = false;

    /// <summary>Collects the items and lays them out along the present axis.</summary>
    public void Initialize()
    {
        cam ??= Camera.Main;
        initializeDone = false;
        SetItems();
        LayOut(scrollType);
    }

    /// <summary>Makes the next lay-out put <paramref name="item"/> on the origin; nothing moves before that.</summary>
    public void MoveTo(GameObject item)
    {
        if (scrollPanel == null) return;
        var content = scrollPanel.Transform.LocalPosition;
        var at = item.Transform.LocalPosition;
        initialPos = scrollType == ScrollType.Horizontal
            ? new Vector3(-at.X, content.Y, content.Z)
            : new Vector3(content.X, -at.Y, content.Z);
    }

    /// <summary>Initialises again when the panel's children no longer match the items (a tool for building scenes).</summary>
    public void RefreshList()
    {
        if (scrollPanel != null && scrollPanel.Transform.ChildCount != items.Count) Initialize();
    }

    public int GetItemCount() => items.Count;

    /// <summary>The items are the direct children of the panel, in child order.</summary>
    public void SetItems()
    {
        items = new List<GameObject>();
        if (scrollPanel == null) return;
        foreach (var child in scrollPanel.Transform.Children)
            if (!child.GameObject.IsDestroyed) items.Add(child.GameObject);
    }

    public void SetHorizontalSpacing() => SetSpacing(ScrollType.Horizontal);

    public void SetVerticalSpacing() => SetSpacing(ScrollType.Verical);

    public void SetHorizontalDistance() => SetDistance(ScrollType.Horizontal);

    public void SetVerticalDistance() => SetDistance(ScrollType.Verical);

    void LayOut(ScrollType axis)
    {
        SetSpacing(axis);
        SetDistance(axis);
    }

    void SetSpacing(ScrollType axis)
    {
        if (scrollPanel != null) scrollPanel.Transform.LocalPosition = initialPos;
        for (int i = 0; i < items.Count; i++)
        {
            if (!items[i].IsAlive()) continue;
            items[i].Transform.LocalPosition = axis == ScrollType.Horizontal
                ? new Vector3(i * spacing, 0, 0)
                : new Vector3(0, i * spacing, 0);
        }
        currentSpacing = spacing;
    }

    void SetDistance(ScrollType axis)
    {
        if (items.Count < 2 || !items[0].IsAlive() || !items[1].IsAlive())
        {
            initializeDone = false;
            return;
        }
        distance = new float[items.Count];
        itemDistance = (int)MathF.Abs(Along(axis, Anchored(items[1])) - Along(axis, Anchored(items[0])));
        initializeDone = true;
    }

    static Vector3 Anchored(GameObject item) => item.Transform.LocalPosition;

    static float Along(ScrollType axis, Vector3 v) => axis == ScrollType.Horizontal ? v.X : v.Y;
}
