namespace Quelbrod.Game.Ui.Build;

/// <summary>A button colour: the face and the darker edge below it.</summary>
internal readonly record struct Swatch(Color Face, Color Edge);

/// <summary>The screens' colours.</summary>
internal static class Theme
{
    public static readonly Color Ink = Color.Hex(0x1B1038);
    public static readonly Color Card = Color.Hex(0x2C1C5C);
    public static readonly Color CardEdge = Color.Hex(0x5B44A6);
    public static readonly Color Text = Color.White;
    public static readonly Color Muted = Color.Hex(0xC8BEF2);
    public static readonly Color Gold = Color.Hex(0xFFD23F);
    public static readonly Color Shadow = Color.Black.WithAlpha(0.45f);
    public static readonly Color SelfRing = Color.Hex(0x46E07A);
    public static readonly Color OpponentRing = Color.Hex(0xFF6B6B);
    /// <summary>The local player's colour during a match: its trail, its ladders and snakes, its card's ring.</summary>
    public static readonly Color OwnSide = Color.Hex(0x3D8BFF);
    /// <summary>The opponent's colour during a match.</summary>
    public static readonly Color OtherSide = Color.Hex(0xFF5A4E);

    public static readonly Swatch Green = new(Color.Hex(0x3FCF6E), Color.Hex(0x23914A));
    public static readonly Swatch Blue = new(Color.Hex(0x4A94FF), Color.Hex(0x2A5FB8));
    public static readonly Swatch Orange = new(Color.Hex(0xFFAA2B), Color.Hex(0xC2740B));
    public static readonly Swatch Red = new(Color.Hex(0xF2545B), Color.Hex(0xA8323A));
    public static readonly Swatch Purple = new(Color.Hex(0x9166F5), Color.Hex(0x5E38B5));
    public static readonly Swatch Slate = new(Color.Hex(0x6A5C99), Color.Hex(0x433A66));
}

/// <summary>Small builders for the screens' rectangles, images, texts and buttons.</summary>
/// <remarks>Positions are canvas units of the 1080 x 1920 portrait canvas, y up, relative to the chosen anchor.</remarks>
internal static class Kit
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    /// <summary>The portrait canvas every page is drawn for; a canvas is never smaller in either direction.</summary>
    public static readonly Vector2 Design = new(1080, 1920);

    public static RectTransform Node(string name, GameObject? parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>An element placed at an anchor with a size and an offset; its pivot is its centre.</summary>
    public static RectTransform Node(string name, GameObject parent, Vector2 anchor, Vector2 size, Vector2 position) =>
        Node(name, parent).Place(anchor, size, position, Center);

    public static RectTransform Stretched(string name, GameObject? parent) => Node(name, parent).Stretch();

    public static GameObject CanvasRoot(string name, int sortingOrder, GameObject? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        // The whole portrait design always fits; a wider or taller window only adds room round it.
        canvas.scaleMode = CanvasScaleMode.Expand;
        return go;
    }

    public static Image Image(GameObject go, Color color, float radius = 0, bool catchesPointer = false)
    {
        var image = go.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        image.raycastTarget = catchesPointer;
        return image;
    }

    public static Image Panel(string name, GameObject parent, Vector2 anchor, Vector2 size, Vector2 position, Color color, float radius = 0) =>
        Image(Node(name, parent, anchor, size, position).GameObject, color, radius);

    public static Image Icon(string name, GameObject parent, Texture sprite, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var image = Image(Node(name, parent, anchor, size, position).GameObject, Color.White);
        image.sprite = sprite;
        image.preserveAspect = true;
        return image;
    }

    public static Text Label(string name, GameObject parent, string text, float fontSize, Vector2 anchor, Vector2 size,
        Vector2 position, Color? color = null, TextAlign align = TextAlign.MiddleCenter, bool bold = true)
    {
        var label = Node(name, parent, anchor, size, position).GameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color ?? Theme.Text;
        label.alignment = align;
        label.bold = bold;
        label.bestFit = true;
        label.shadow = Theme.Shadow;
        return label;
    }

    /// <summary>A raised button: a face over a darker edge; the face sinks while pressed.</summary>
    public static Button Button(string name, GameObject parent, string label, Swatch swatch, Vector2 anchor, Vector2 size,
        Vector2 position, Action onClick, float fontSize = 64, Texture? icon = null)
    {
        var root = Node(name, parent, anchor, size, position);
        float radius = MathF.Min(size.X, size.Y) * 0.3f;
        Image(root.GameObject, swatch.Edge, radius, catchesPointer: true);
        var face = Stretched("Face", root.GameObject);
        face.offsetMin = new Vector2(0, Raise);
        Image(face.GameObject, swatch.Face, radius);
        // A soft light band on the upper half gives the face some volume.
        var gloss = Node("Gloss", face.GameObject).Place(new Vector2(0.5f, 1), new Vector2(size.X - radius * 1.2f, size.Y * 0.22f), new Vector2(0, -size.Y * 0.12f), Center);
        Image(gloss.GameObject, Color.White.WithAlpha(0.16f), size.Y * 0.11f);
        float textLeft = 0;
        if (icon != null)
        {
            float s = size.Y * 0.62f;
            Icon("Icon", face.GameObject, icon, new Vector2(0, 0.5f), new Vector2(s, s), new Vector2(size.Y * 0.22f + s / 2, 0));
            textLeft = size.Y * 0.22f + s;
        }
        if (label != "")
        {
            var text = Label("Label", face.GameObject, label, fontSize, Center, new Vector2(size.X - textLeft - 40, size.Y - Raise - 10), new Vector2(textLeft / 2, 0));
            text.shadow = swatch.Edge;
        }
        var button = root.GameObject.AddComponent<Button>();
        button.AddListener(onClick);
        root.GameObject.AddComponent<PressFeedback>().face = face;
        return button;
    }

    /// <summary>A round icon button.</summary>
    public static Button RoundButton(string name, GameObject parent, Texture? icon, string glyph, Swatch swatch, Vector2 anchor,
        float diameter, Vector2 position, Action onClick)
    {
        var b = Button(name, parent, "", swatch, anchor, new Vector2(diameter, diameter + Raise), position, onClick);
        var face = b.GameObject.Find("Face")!;
        foreach (var img in b.GameObject.GetComponentsInChildren<Image>()) img.cornerRadius = diameter / 2;
        Object.Destroy(face.Find("Gloss"));
        if (icon != null) Icon("Icon", face, icon, Center, new Vector2(diameter * 0.62f, diameter * 0.62f), Vector2.Zero);
        if (glyph != "") Label("Glyph", face, glyph, diameter * 0.55f, Center, new Vector2(diameter * 0.8f, diameter * 0.8f), new Vector2(0, 2)).shadow = swatch.Edge;
        return b;
    }

    /// <summary>How far a button face stands above its edge.</summary>
    public const float Raise = 12f;
}

/// <summary>Sinks a button's face while it is held.</summary>
internal sealed class PressFeedback : Behaviour
{
    public RectTransform face = null!;
    Button? button;
    bool shownPressed;

    protected override void Awake() => button = GetComponent<Button>();

    protected override void Update()
    {
        bool pressed = button != null && button.IsPressed;
        if (pressed == shownPressed) return;
        shownPressed = pressed;
        face.offsetMin = new Vector2(0, pressed ? 3 : Kit.Raise);
        face.offsetMax = new Vector2(0, pressed ? -(Kit.Raise - 3) : 0);
    }
}
