using System.Numerics;

namespace Quelbrod.Engine.UI;

/// <summary>A clickable element; the click fires on release over the element that was pressed.</summary>
public sealed class Button : Behaviour
{
    readonly List<Action> listeners = new();
    public bool interactable { get; set; } = true;
    /// <summary>Pressed right now (for the pressed tint).</summary>
    public bool IsPressed { get; internal set; }

    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Clicks the button as the pointer would (scripts and autoplay use this path too).</summary>
    public void Click()
    {
        if (!interactable || !IsActiveAndEnabled) return;
        foreach (var l in listeners.ToArray()) l();
    }
}

/// <summary>A one-line text box; typed text goes to the focused field.</summary>
public sealed class InputField : Behaviour
{
    string value = "";
    public Text? textComponent { get; set; }
    public Text? placeholder { get; set; }
    public int characterLimit { get; set; }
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

    public void Focus() => Host.UI.Focus(this);

    internal void EndEdit() => onEndEdit?.Invoke(value);

    internal void Refresh()
    {
        if (textComponent != null) textComponent.text = value;
        placeholder?.GameObject.SetActive(value.Length == 0);
    }

    protected internal override void Start() => Refresh();
}

/// <summary>A dragged viewport over a larger content rectangle, with begin/end drag notices.</summary>
public sealed class ScrollRect : Behaviour
{
    public RectTransform? content { get; set; }
    public RectTransform? viewport { get; set; }
    public bool horizontal { get; set; }
    public bool vertical { get; set; } = true;
    public bool inertia { get; set; } = true;
    public float decelerationRate { get; set; } = 0.135f;
    public Vector2 velocity { get; set; }
    public bool IsDragging { get; internal set; }
    public event Action? onBeginDrag;
    public event Action? onEndDrag;
    public event Action<Vector2>? onValueChanged;

    internal void RaiseBegin() => onBeginDrag?.Invoke();
    internal void RaiseEnd() => onEndDrag?.Invoke();
    internal void RaiseChanged() => onValueChanged?.Invoke(content?.anchoredPosition ?? default);
}

/// <summary>Arranges the children in a grid of fixed cells, row by row.</summary>
public sealed class GridLayoutGroup : Behaviour
{
    public Vector2 cellSize { get; set; } = new(200, 200);
    public Vector2 spacing { get; set; }
    /// <summary>Columns per row (0: as many as fit).</summary>
    public int columns { get; set; }
    public Vector2 padding { get; set; }
}

/// <summary>Children outside this element's rectangle are not drawn nor hit.</summary>
public sealed class Mask : Behaviour { }
