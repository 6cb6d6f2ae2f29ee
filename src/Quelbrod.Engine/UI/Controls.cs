using System.Numerics;

namespace Quelbrod.Engine.UI;

/// <summary>A list of listeners called in the order they were added; a listener may add or remove others while it runs.</summary>
public sealed class UIEvent
{
    readonly List<Action> listeners = new();

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        foreach (var l in listeners.ToArray()) l();
    }
}

/// <summary>A clickable element; the click fires on release over the element that was pressed.</summary>
/// <remarks>
/// The pointer reaches a button through the top-most raycast-target graphic on or under its object. A
/// non-interactable button still takes the press (so nothing under it reacts) but never clicks.
/// </remarks>
public sealed class Button : Behaviour
{
    public bool interactable { get; set; } = true;
    /// <summary>False for a button only a pointer should press (a full-screen ad): the keys' focus passes it by.</summary>
    public bool keyFocusable { get; set; } = true;
    /// <summary>Where the keys' focus starts when it lands on this button's page by itself (the page's main action).</summary>
    public bool keyDefault { get; set; }
    /// <summary>Pressed right now (for the pressed tint).</summary>
    public bool IsPressed { get; internal set; }
    public UIEvent onClick { get; } = new();

    public void AddListener(Action a) => onClick.AddListener(a);
    public void RemoveAllListeners() => onClick.RemoveAllListeners();

    /// <summary>Clicks the button as the pointer would (scripts and autoplay use this path too).</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        onClick.Invoke();
    }

    protected internal override void OnDisable() => IsPressed = false;
}

/// <summary>A one-line text box; typed text goes to the focused field.</summary>
/// <remarks>
/// A click on the field focuses it; a press anywhere else, Enter, or the field going inactive ends the edit
/// (<see cref="onEndEdit"/>). Backspace removes the last character, held down it repeats.
/// </remarks>
public sealed class InputField : Behaviour
{
    string value = "";
    public Text? textComponent { get; set; }
    public Text? placeholder { get; set; }
    public int characterLimit { get; set; }
    public bool interactable { get; set; } = true;
    public bool isFocused { get; internal set; }
    public event Action<string>? onValueChanged;
    public event Action<string>? onEndEdit;

    public string text
    {
        get => value;
        set
        {
            var v = value ?? "";
            if (characterLimit > 0 && v.Length > characterLimit) v = v[..characterLimit];
            if (v == this.value) return;
            this.value = v;
            Refresh();
            onValueChanged?.Invoke(v);
        }
    }

    /// <summary>Gives the field the keyboard; the field focused before it ends its edit.</summary>
    public void Focus() => Host.UI.Focus(this);

    /// <summary>Ends the edit if this field has the keyboard.</summary>
    public void Unfocus()
    {
        if (isFocused) Host.UI.Unfocus();
    }

    internal void EndEdit() => onEndEdit?.Invoke(value);

    internal void Refresh()
    {
        if (textComponent != null) textComponent.text = value;
        placeholder?.GameObject.SetActive(value.Length == 0);
    }

    protected internal override void Start() => Refresh();
    protected internal override void OnDisable() => Unfocus();
}

/// <summary>How a scroll view keeps its content over the viewport.</summary>
public enum ScrollMovement
{
    /// <summary>The content goes wherever it is dragged.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges while dragged and springs back when let go.</summary>
    Elastic,
    /// <summary>The content never leaves the viewport's edges.</summary>
    Clamped,
}

/// <summary>A dragged viewport over a larger content rectangle, with begin/end drag notices.</summary>
/// <remarks>
/// A drag starts once the pointer has moved <see cref="UISystem.dragThreshold"/> pixels from where it was pressed
/// on the view (so a tap on a button inside still clicks), and moves the content along the enabled axes. After the
/// release the content glides on with its velocity when <see cref="inertia"/> is set, and an elastic view springs
/// back inside its edges.
/// </remarks>
public sealed class ScrollRect : Behaviour
{
    public RectTransform? content { get; set; }
    /// <summary>The visible area; the view's own rectangle when unset.</summary>
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; }
    public bool vertical { get; set; } = true;
    public ScrollMovement movementType { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds an elastic view takes to spring back, roughly.</summary>
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    /// <summary>Fraction of the velocity kept after one second of gliding.</summary>
    public float decelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per notch of the mouse wheel.</summary>
    public float scrollSensitivity { get; set; } = 60f;
    /// <summary>Content velocity in canvas units per second.</summary>
    public Vector2 velocity { get; set; }
    public bool IsDragging { get; internal set; }
    public event Action? onBeginDrag;
    public event Action? onEndDrag;
    public event Action<Vector2>? onValueChanged;

    internal void RaiseBegin() => onBeginDrag?.Invoke();
    internal void RaiseEnd() => onEndDrag?.Invoke();
    internal void RaiseChanged() => onValueChanged?.Invoke(content?.anchoredPosition ?? default);

    /// <summary>The rectangle the content is kept over.</summary>
    internal Rect ViewRect => (viewport ?? GameObject.GetComponent<RectTransform>())?.WorldRect ?? default;

    protected internal override void OnEnable() => Host.UI.Register(this);

    protected internal override void OnDisable()
    {
        Host.UI.Unregister(this);
        velocity = Vector2.Zero;
    }
}

/// <summary>Arranges the active children in a grid of fixed cells, row by row from the top left.</summary>
/// <remarks>
/// The cells are placed in LateUpdate, so the children's own anchors, size and anchored position belong to the
/// grid; the block of cells sits inside the padding by <see cref="childAlignment"/>.
/// </remarks>
public sealed class GridLayoutGroup : Behaviour
{
    public Vector2 cellSize { get; set; } = new(200, 200);
    public Vector2 spacing { get; set; }
    /// <summary>Columns per row (0: as many as fit).</summary>
    public int columns { get; set; }
    /// <summary>Space kept free inside the edges: x on the left and right, y at the top and bottom.</summary>
    public Vector2 padding { get; set; }
    /// <summary>Where the block of cells sits when it does not fill the rectangle.</summary>
    public TextAlign childAlignment { get; set; } = TextAlign.UpperLeft;

    /// <summary>Columns used for <paramref name="count"/> cells in a rectangle <paramref name="width"/> wide.</summary>
    public int ColumnsFor(float width, int count)
    {
        int fit = columns > 0 ? columns : (int)MathF.Floor((width - 2 * padding.X + spacing.X) / (cellSize.X + spacing.X));
        return Math.Max(1, Math.Min(Math.Max(fit, 1), Math.Max(count, 1)));
    }

    /// <summary>Places the active children in their cells now.</summary>
    public void Rebuild()
    {
        var own = GameObject.GetComponent<RectTransform>();
        if (own == null) return;
        var children = Transform.Children;
        int n = 0;
        for (int i = 0; i < children.Count; i++) if (IsCell(children[i])) n++;
        if (n == 0) return;

        var size = own.LayoutRect.Size / NonZero(own.ParentScale);
        int cols = ColumnsFor(size.X, n), rows = (n + cols - 1) / cols;
        var block = new Vector2(cols * cellSize.X + (cols - 1) * spacing.X, rows * cellSize.Y + (rows - 1) * spacing.Y);
        var free = size - 2 * padding - block;
        int a = (int)childAlignment;
        // From the top-left corner: x grows right, y grows down.
        var start = padding + new Vector2(free.X * (a % 3) * 0.5f, free.Y * (a / 3) * 0.5f);

        int index = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (!IsCell(children[i])) continue;
            var rt = children[i].GameObject.GetComponent<RectTransform>()!;
            int col = index % cols, row = index / cols;
            index++;
            var corner = start + new Vector2(col * (cellSize.X + spacing.X), row * (cellSize.Y + spacing.Y));
            var position = new Vector2(corner.X + cellSize.X * rt.pivot.X, -(corner.Y + cellSize.Y * (1 - rt.pivot.Y)));
            // Only real changes are written, so still grids do not look moved to the renderers.
            if (rt.anchorMin != new Vector2(0, 1)) rt.anchorMin = new Vector2(0, 1);
            if (rt.anchorMax != new Vector2(0, 1)) rt.anchorMax = new Vector2(0, 1);
            if (rt.sizeDelta != cellSize) rt.sizeDelta = cellSize;
            if (rt.anchoredPosition != position) rt.anchoredPosition = position;
        }
    }

    static bool IsCell(Transform t) =>
        t.GameObject.ActiveSelf && !t.GameObject.IsDestroyed && t.GameObject.GetComponent<RectTransform>() != null;

    static Vector2 NonZero(Vector2 v) => new(v.X == 0 ? 1 : v.X, v.Y == 0 ? 1 : v.Y);

    protected internal override void LateUpdate() => Rebuild();
}

/// <summary>Children outside this element's rectangle are not drawn nor hit.</summary>
public sealed class Mask : Behaviour { }
