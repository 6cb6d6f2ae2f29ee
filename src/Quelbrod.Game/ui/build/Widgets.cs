using Quelbrod.Game.Store;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Ui.Build;

/// <summary>Composite pieces shared by several pages: player cards, the coin counter, clip helpers.</summary>
internal static class Widgets
{
    /// <summary>A player card: avatar disc, picture, optional countdown ring, and the name below.</summary>
    public static UIProfile Profile(string name, GameObject parent, Vector2 anchor, Vector2 position, float diameter,
        Color ring, bool withTimer, bool self, float nameWidth = 380, float edgeAlpha = 0.35f)
    {
        var root = Kit.Node(name, parent, anchor, new Vector2(nameWidth, diameter + 110), position);
        var disc = Kit.Node("Disc", root.GameObject, Kit.Top, new Vector2(diameter, diameter), new Vector2(0, -diameter / 2));
        var back = Kit.Image(disc.GameObject, Theme.Ink);
        back.type = ImageType.Filled;
        var pic = Kit.Node("Picture", disc.GameObject, Kit.Center, new Vector2(diameter * 0.7f, diameter * 0.7f), Vector2.Zero)
            .GameObject.AddComponent<RawImage>();
        pic.raycastTarget = false;
        // Pictures are square; a mask in the disc's colour rounds them off.
        Kit.Icon("Round", pic.GameObject, Icons.RoundMask, Kit.Center, new Vector2(diameter * 0.7f + 2, diameter * 0.7f + 2), Vector2.Zero).color = Theme.Ink;
        var edge = Kit.Image(Kit.Stretched("Edge", disc.GameObject).GameObject, ring.WithAlpha(edgeAlpha));
        edge.type = ImageType.Filled;
        edge.outlineWidth = 8;

        var card = root.GameObject.AddComponent<UIProfile>();
        card.profilePic = pic;
        card.defaultPicture = Icons.Avatar;
        pic.texture = Icons.Avatar;
        card.self = self;
        card.isToShowTimer = withTimer;
        if (withTimer)
        {
            var timer = Kit.Image(Kit.Node("Timer", disc.GameObject, Kit.Center, new Vector2(diameter + 26, diameter + 26), Vector2.Zero).GameObject, ring.WithAlpha(0));
            timer.type = ImageType.Filled;
            timer.outlineWidth = 14;
            card.timer = timer;
            // A dark veil over the picture keeps the number readable on any picture.
            var veil = Kit.Image(Kit.Node("Countdown", disc.GameObject, Kit.Center, new Vector2(diameter * 0.7f, diameter * 0.7f), Vector2.Zero).GameObject,
                Theme.Ink.WithAlpha(0.6f), diameter * 0.35f);
            var count = Kit.Label("Seconds", veil.GameObject, "", diameter * 0.5f, Kit.Center, new Vector2(diameter * 0.7f, diameter * 0.6f), Vector2.Zero, Theme.Gold);
            veil.GameObject.SetActive(false);
            (card.countdown, card.countdownRoot) = (count, veil.GameObject);
        }
        card.nameText = Kit.Label("Name", root.GameObject, "", 46, Kit.Bottom, new Vector2(nameWidth, 80), new Vector2(0, 40));
        return card;
    }

    /// <summary>The coin counter pill: coin icon left of a right-aligned number.</summary>
    public static Text Coins(GameObject parent, Vector2 anchor, Vector2 position)
    {
        var pill = Kit.Panel("Coins", parent, anchor, new Vector2(260, 96), position, Theme.Ink.WithAlpha(0.85f), 48);
        var number = Kit.Label("Amount", pill.GameObject, StoreManager.GetBalance("VIRTUAL_CURRENCY").ToString(), 54,
            new Vector2(1, 0.5f), new Vector2(170, 80), new Vector2(-115, 0), Theme.Gold, TextAlign.MiddleRight);
        number.bestFit = false;
        var iconRoot = Kit.Node("IconAnchor", number.GameObject, new Vector2(1, 0.5f), new Vector2(1, 1), Vector2.Zero);
        var icon = Kit.Icon("CoinIcon", iconRoot.GameObject, Icons.Coin, Kit.Center, new Vector2(74, 74), Vector2.Zero);
        icon.Transform.LocalPosition = new Vector3(-150, 0, 0);
        var placer = pill.GameObject.AddComponent<UIScore>();
        placer.icon = icon.Transform;
        placer.text = number;
        placer.textSize = 30;
        placer.xOffset = 12;
        var currency = pill.GameObject.AddComponent<UIGamePlayCurrency>();
        currency.currencyText = number;
        return number;
    }

    /// <summary>Runs several timed moves side by side; ends when the last has ended.</summary>
    public static IEnumerator Together(params IEnumerator[] parts)
    {
        var live = new List<IEnumerator>(parts);
        while (live.Count > 0)
        {
            live.RemoveAll(e => !e.MoveNext());
            if (live.Count > 0) yield return null;
        }
    }

    public static IEnumerator MoveTo(RectTransform target, Vector2 position, float duration) =>
        Actions.Move(target.GameObject, new Vector3(position, 0), duration);
}

/// <summary>Lays the active children out in a centred row, so a hidden button leaves no gap.</summary>
internal sealed class RowLayout : Behaviour
{
    public float spacing = 20;

    protected override void LateUpdate()
    {
        var children = Transform.Children.Select(c => c.GameObject.GetComponent<RectTransform>())
            .Where(rt => rt != null && rt.GameObject.ActiveSelf).ToList();
        float total = children.Sum(rt => rt!.sizeDelta.X) + spacing * Math.Max(0, children.Count - 1);
        float x = -total / 2;
        foreach (var rt in children)
        {
            rt!.anchoredPosition = new Vector2(x + rt.sizeDelta.X / 2, rt.anchoredPosition.Y);
            x += rt.sizeDelta.X + spacing;
        }
    }
}

/// <summary>Keeps the local x equal to the parent's, doubling how far the parent's slide carries the content.</summary>
internal sealed class FollowParentX : Behaviour
{
    protected override void LateUpdate()
    {
        var parent = Transform.Parent;
        if (parent == null) return;
        var p = Transform.LocalPosition;
        if (p.X != parent.LocalPosition.X) Transform.LocalPosition = new Vector3(parent.LocalPosition.X, p.Y, p.Z);
    }
}

/// <summary>Copies another graphic's alpha, so a child fades with the overlay it sits on.</summary>
internal sealed class AlphaFollow : Behaviour
{
    public Graphic source = null!;
    Graphic? self;

    protected override void Awake() => self = GetComponent<Graphic>();

    protected override void LateUpdate()
    {
        if (self != null) self.color = self.color.WithAlpha(source.color.a);
    }
}

/// <summary>Paper confetti raining over the game-over page.</summary>
internal sealed class ConfettiRain : Behaviour
{
    public int count = 70;
    static readonly Color[] colors =
    {
        Color.Hex(0xFFD23F), Color.Hex(0x46E07A), Color.Hex(0x4A94FF), Color.Hex(0xFF6B6B), Color.Hex(0xB98CFF), Color.Hex(0xFF9F1C),
    };

    readonly List<(RectTransform rt, Vector2 velocity, float spin, float sway)> pieces = new();
    // Its own generator: the confetti must not move the game's random sequence (dice and bot).
    readonly Random random = new(1234);

    protected override void OnEnable()
    {
        if (pieces.Count == 0)
            for (int i = 0; i < count; i++)
            {
                var rt = Kit.Node("Piece", GameObject).Place(new Vector2(0, 0), new Vector2(Range(14, 24), Range(24, 40)), Vector2.Zero, Kit.Center);
                Kit.Image(rt.GameObject, colors[i % colors.Length]);
                pieces.Add((rt, new Vector2(Range(-40, 40), -Range(220, 420)), Range(-240, 240), Range(0, 6.28f)));
            }
        var area = Area;
        foreach (var (rt, _, _, _) in pieces) rt.anchoredPosition = new Vector2(Range(0, area.X), Range(area.Y + 30, area.Y + 1480));
    }

    // The page's whole rectangle, so a wide or tall window is covered edge to edge.
    Vector2 Area => GetComponent<RectTransform>() is { } own && own.rect.width > 0 ? own.rect.Size : Kit.Design;

    protected override void Update()
    {
        float t = Time.time;
        for (int i = 0; i < pieces.Count; i++)
        {
            var (rt, v, spin, sway) = pieces[i];
            var p = rt.anchoredPosition + (v + new Vector2(MathF.Sin(t * 2 + sway) * 60, 0)) * Time.deltaTime;
            if (p.Y < -60) p = new Vector2(Range(0, Area.X), Area.Y + 60);
            rt.anchoredPosition = p;
            rt.Transform.Rotate(Vector3.UnitZ, spin * Time.deltaTime);
        }
    }

    float Range(float a, float b) => a + (float)random.NextDouble() * (b - a);
}
