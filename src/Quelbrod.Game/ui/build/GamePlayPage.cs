using Quelbrod.Game.Ads;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Scene.Content;
using Quelbrod.Game.Store;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Ui.Build;

/// <summary>The gameplay overlay: players' cards with turn rings, the message strip and the power panel.</summary>
/// <remarks>
/// The board stays visible between the top bar and the bottom panel; only buttons catch the pointer, so a
/// swipe that starts on the board reaches the dice.
/// </remarks>
internal static class GamePlayPage
{
    public const string Name = "GamePlay";

    // Canvas units. The power panel, the throw hint and the message line share the band under the board;
    // the players' bar sits over it.
    internal const float BarBottom = 350, PanelTop = 440, HintTop = 175, MessageHeight = 110;
    static readonly Vector2 PanelShown = new(0, 230), PanelHidden = new(0, -320);
    static readonly Vector2 HintShown = new(0, 100), HintHidden = new(0, -200);
    // The message takes the panel's heading while the panel is up; once it is down the message drops to just
    // over the throw hint (or the banner), under the dice in the hand, where the opponent's indicator shows too.
    static readonly Vector2 MessageHigh = new(0, PanelTop - MessageHeight / 2), MessageLow = new(0, HintTop + MessageHeight / 2);
    /// <summary>The top of the message once it has dropped under the hand.</summary>
    internal const float HandBottom = HintTop + MessageHeight;
    static readonly Vector2 BarHidden = new(0, 420);
    const float Slide = 0.3f, Entrance = 0.45f;

    public static Template Template() => new(Name, Build);

    static GameObject Build()
    {
        var page = Kit.Stretched(Name, null).GameObject;
        page.AddComponent<UIButton>();
        var ui = page.AddComponent<UIGamePlay>();
        var anim = page.AddComponent<Animator>();
        ui.anim = anim;

        var hud = Kit.Stretched("Hud", page);
        page.AddComponent<HudLayout>().hud = hud;

        var bar = Kit.Stretched("TopBar", hud.GameObject);
        bar.anchoredPosition = BarHidden;
        var barBack = Kit.Panel("BarBack", bar.GameObject, Kit.Top, new Vector2(1040, 330), new Vector2(0, -185), Theme.Card.WithAlpha(0.9f), 60);
        // Each card's ring is in its player's colour, the colour of that player's trail, ladders and snakes.
        ui.playerProfile1 = Widgets.Profile("PlayerProfile1", bar.GameObject, Kit.Top, new Vector2(-290, -190), 170, Theme.OwnSide, withTimer: true, self: false, nameWidth: 340, edgeAlpha: 1);
        // The local player's card also wears the stripes of that player's pieces, for eyes that miss the colours.
        var mark = Kit.Icon("OwnSideMark", ui.playerProfile1.GameObject.Find("Disc")!, SideCue.Badge, Kit.Center, new Vector2(64, 64), new Vector2(62, -62));
        mark.color = Theme.OwnSide;
        mark.raycastTarget = false;
        ui.playerProfile2 = Widgets.Profile("PlayerProfile2", bar.GameObject, Kit.Top, new Vector2(290, -190), 170, Theme.OtherSide, withTimer: true, self: false, nameWidth: 340, edgeAlpha: 1);
        Kit.Label("Versus", bar.GameObject, "VS", 96, Kit.Top, new Vector2(200, 120), new Vector2(0, -215), Theme.Gold);
        var coins = Widgets.Coins(bar.GameObject, Kit.Top, new Vector2(0, -85));
        coins.fontSize = 46;
        ui.coinPill = bar.GameObject.Find("Coins");
        // In the bar's corner, however wide the window.
        Kit.RoundButton("Back", barBack.GameObject, null, "←", Theme.Slate, Kit.TopLeft, 92, new Vector2(72, -80), ui.Leave);
        ui.pauseButton = Kit.RoundButton("Pause", barBack.GameObject, null, "II", Theme.Slate, Kit.TopRight, 92, new Vector2(-72, -80), ui.Pause).GameObject;
        ui.pauseButton.SetActive(false);

        var panel = PowerPanel(hud.GameObject, ui);
        EmotePanel.Build(page, hud.GameObject, ui.playerProfile1, ui.playerProfile2);
        var hint = ThrowHint(hud.GameObject, ui);
        ui.opponentIsPlaying = OpponentIndicator(hud.GameObject);
        // Last, so a message shows over the panel's heading.
        ui.messageView = MessageLine(hud.GameObject);
        GiveWay(panel.GameObject.Find("Heading")!, ui.messageView);
        GiveWay(ui.opponentIsPlaying.GameObject.Find("Look")!, ui.messageView);
        HintStrip(hud.GameObject);
        ui.pausePanel = PausePanel(page, ui);

        anim.Clip("Intro", a => Enter(a, bar));
        var message = ui.messageView.GameObject.GetRequired<RectTransform>();
        anim.Clip("ShowPowerPanel", _ => Widgets.Together(Widgets.MoveTo(panel, PanelShown, Slide), Widgets.MoveTo(hint, HintHidden, Slide), Widgets.MoveTo(message, MessageHigh, Slide)));
        anim.Clip("HidePowerPanel", _ => Widgets.Together(Widgets.MoveTo(panel, PanelHidden, Slide), Widgets.MoveTo(hint, HintShown, Slide), Widgets.MoveTo(message, MessageLow, Slide)));
        anim.Clip("HideBackButton", _ => Widgets.Together(Widgets.MoveTo(panel, PanelHidden, Slide), Widgets.MoveTo(hint, HintHidden, Slide), Widgets.MoveTo(message, MessageLow, Slide)));
        page.AddComponent<PlayIntro>();
        return page;
    }

    // The bar drops in; the first turn starts once the page is in place.
    static IEnumerator Enter(Animator a, RectTransform bar)
    {
        yield return Widgets.MoveTo(bar, Vector2.Zero, Entrance);
        a.FireEvent("SetGamePlay");
    }

    // Over the whole page, so nothing under it takes a press; it shows at once, as the clock it would animate by stands still.
    static GameObject PausePanel(GameObject page, UIGamePlay ui)
    {
        var root = Kit.Stretched("PausePanel", page);
        Kit.Image(root.GameObject, Color.Black.WithAlpha(0.7f), catchesPointer: true);
        var card = Kit.Panel("Card", root.GameObject, Kit.Center, new Vector2(760, 720), Vector2.Zero, Theme.Card, 60);
        Kit.Image(Kit.Stretched("Edge", card.GameObject).GameObject, Theme.CardEdge, 60).outlineWidth = 6;
        Kit.Label("Heading", card.GameObject, "PAUSED", 110, Kit.Top, new Vector2(640, 160), new Vector2(0, -130), Theme.Gold);
        Kit.Button("Resume", card.GameObject, "RESUME", Theme.Green, Kit.Center, new Vector2(560, 160), new Vector2(0, -20), ui.Resume, 66).keyDefault = true;
        Kit.Button("PausedHome", card.GameObject, "HOME", Theme.Blue, Kit.Center, new Vector2(560, 140), new Vector2(0, -210), ui.PausedHome, 58);
        root.GameObject.SetActive(false);
        return root.GameObject;
    }

    static GamePlayMessageView MessageLine(GameObject page)
    {
        // Low to begin with, as the panel starts down.
        var strip = Kit.Panel("MessageView", page, Kit.Bottom, new Vector2(900, MessageHeight), MessageLow, Theme.Ink.WithAlpha(0.92f), MessageHeight / 2);
        var view = strip.GameObject.AddComponent<GamePlayMessageView>();
        view.text = Kit.Label("Message", strip.GameObject, "", 62, Kit.Center, new Vector2(840, 96), Vector2.Zero);
        return view;
    }

    // Just under the players' bar: over the far end of the board for a few seconds, clear of the hand and the panel.
    // In a tall window it is narrower than the board, so the figures on its corner squares (where both start) stay
    // in sight; in a wide one it has the column to itself.
    static readonly Vector2 HintNarrow = new(460, 190), HintWide = new(940, 150);

    static void HintStrip(GameObject hud)
    {
        var root = Kit.Node("Hints", hud, Kit.Top, HintNarrow, new Vector2(0, -BarBottom - 20 - HintNarrow.Y / 2));
        var hints = root.GameObject.AddComponent<UIHints>();
        // Over the panel instead while a figure stands under the bar.
        hints.spot = root;
        hints.high = new Vector2(0, -BarBottom - 20);
        hints.low = new Vector2(0, PanelTop + 20);
        hints.narrow = HintNarrow;
        hints.wide = HintWide;
        var strip = Kit.Image(Kit.Stretched("Strip", root.GameObject).GameObject, Theme.Ink.WithAlpha(0.88f), 40);
        Kit.Image(Kit.Stretched("Edge", strip.GameObject).GameObject, Theme.Gold.WithAlpha(0.8f), 40).outlineWidth = 4;
        var text = Kit.Stretched("Text", strip.GameObject);
        text.offsetMin = new Vector2(20, 12);
        text.offsetMax = new Vector2(-20, -12);
        hints.label = text.GameObject.AddComponent<Text>();
        hints.label.fontSize = 40;
        hints.label.bold = true;
        hints.label.bestFit = true;
        hints.label.alignment = TextAlign.MiddleCenter;
        hints.label.color = Theme.Text;
        hints.label.shadow = Theme.Shadow;
        hints.panel = strip.GameObject;
    }

    static OpponentIsPlaying OpponentIndicator(GameObject page)
    {
        var pill = Kit.Node("OpponentIsPlaying", page, Kit.Bottom, new Vector2(720, MessageHeight), MessageLow);
        // Its look sits on a child, so it can step aside for a message without cutting its own time short.
        var look = Kit.Panel("Look", pill.GameObject, Kit.Center, new Vector2(720, MessageHeight), Vector2.Zero, Theme.Ink.WithAlpha(0.85f), MessageHeight / 2);
        Kit.Label("Text", look.GameObject, "OPPONENT IS PLAYING...", 48, Kit.Center, new Vector2(680, 90), Vector2.Zero, Theme.Muted);
        var indicator = pill.GameObject.AddComponent<OpponentIsPlaying>();
        pill.GameObject.SetActive(false);
        return indicator;
    }

    static void GiveWay(GameObject part, GamePlayMessageView message)
    {
        var giver = part.Transform.Parent!.GameObject.AddComponent<GivesWayToMessage>();
        giver.part = part;
        giver.message = message.GameObject;
    }

    static RectTransform PowerPanel(GameObject page, UIGamePlay ui)
    {
        var panel = Kit.Node("PowerPanel", page, Kit.Bottom, new Vector2(1040, 2 * (PanelTop - PanelShown.Y)), PanelHidden);
        Kit.Image(panel.GameObject, Theme.Card.WithAlpha(0.94f), 60);
        var edge = Kit.Image(Kit.Stretched("Edge", panel.GameObject).GameObject, Theme.CardEdge, 60);
        edge.outlineWidth = 5;
        Kit.Label("Heading", panel.GameObject, "CHOOSE YOUR DICE", 50, Kit.Top, new Vector2(860, 80), new Vector2(0, -55), Theme.Muted);

        PowerButton(panel.GameObject, "SingleDie", "SINGLE", Icons.SingleDie, Theme.Green, -335, () => ui.ChoosePower(0), out _, "FREE");
        ui.doublePowerSpent = PowerButton(panel.GameObject, "DoubleDice", "DOUBLE", Icons.DoubleDice, Theme.Blue, 0, () => ui.ChoosePower(1), out var doubles, "2");
        ui.bombPowerSpent = PowerButton(panel.GameObject, "BombDie", "BOMB", Icons.Bomb, Theme.Red, 335, () => ui.ChoosePower(2), out var bombs, "1");
        ui.remainingDoubleDicePower = doubles;
        ui.remainingBombDicePower = bombs;
        string[] names = { "SingleDie", "DoubleDice", "BombDie" };
        for (int i = 0; i < names.Length; i++) ui.powerButtons[i] = panel.GameObject.Find(names[i])?.GetComponent<Button>();
        // The free die is where the keys' focus starts on the panel.
        if (ui.powerButtons[0] is { } single) single.keyDefault = true;
        return panel;
    }

    /// <summary>A power button; returns its "spent" cover, hidden until the power is used up.</summary>
    static GameObject PowerButton(GameObject parent, string name, string label, Texture icon, Swatch swatch, float x, Action onClick, out Text count, string countText)
    {
        var size = new Vector2(300, 280);
        var b = Kit.Button(name, parent, "", swatch, Kit.Center, size, new Vector2(x, -38), onClick);
        var face = b.GameObject.Find("Face")!;
        Kit.Icon("Icon", face, icon, Kit.Center, new Vector2(150, 150), new Vector2(0, 32));
        Kit.Label("Label", face, label, 52, Kit.Bottom, new Vector2(260, 64), new Vector2(0, 42)).shadow = swatch.Edge;
        float badgeWidth = countText.Length > 1 ? 120 : 80;
        var badge = Kit.Panel("Badge", face, Kit.TopRight, new Vector2(badgeWidth, 80), new Vector2(-badgeWidth / 2 - 14, -54), Theme.Gold, 40);
        count = Kit.Label("Count", badge.GameObject, countText, 46, Kit.Center, new Vector2(badgeWidth - 10, 70), Vector2.Zero, Theme.Ink);
        count.shadow = null;
        var spent = Kit.Image(Kit.Stretched("Spent", b.GameObject).GameObject, Theme.Ink.WithAlpha(0.6f), MathF.Min(size.X, size.Y) * 0.3f);
        spent.GameObject.SetActive(false);
        return spent.GameObject;
    }

    static RectTransform ThrowHint(GameObject page, UIGamePlay ui)
    {
        // Kept low, under the dice in the hand.
        var hint = Kit.Node("ThrowHint", page, Kit.Bottom, new Vector2(1040, 130), HintHidden);
        ui.changeButton = Kit.Button("BackToPowers", hint.GameObject, "← CHANGE", Theme.Slate, new Vector2(0, 0.5f), new Vector2(380, 116), new Vector2(200, 0), ui.BackToPowerPanel, 50);
        // Gold on the dark pill reads against any board theme.
        var pill = Kit.Panel("SwipePill", hint.GameObject, new Vector2(1, 0.5f), new Vector2(600, 110), new Vector2(-320, 0), Theme.Ink.WithAlpha(0.9f), 55);
        ui.throwHint = Kit.Label("SwipeHint", pill.GameObject, UIGamePlay.SwipeHint, 54, Kit.Center, new Vector2(560, 96), Vector2.Zero, Theme.Gold);
        return hint;
    }
}

/// <summary>
/// Lays the gameplay page out for the window and tells the camera where the board may show. A tall window keeps
/// the bar on top and the panels in the band under the board; a wide one puts them all in a column on the right,
/// and the board takes the rest of the width.
/// </summary>
internal sealed class HudLayout : Behaviour
{
    public RectTransform hud = null!;
    /// <summary>The width of the column in a wide window, and a margin round the board.</summary>
    const float Column = 1080, Margin = 24;
    // Width over height of the board as the camera frames it, roughly: enough to pick the larger layout.
    const float BoardAspect = 0.85f;
    // How far the column may shrink in a window near square.
    const float MinColumnScale = 0.7f;

    Vector2 laidOut;

    /// <summary>True when the column on the right leaves the board more room than the band under it.</summary>
    public static bool Wide(Vector2 canvas) =>
        MathF.Min(canvas.Y, (canvas.X - Column) / BoardAspect) >
        MathF.Min(canvas.Y - GamePlayPage.BarBottom - GamePlayPage.PanelTop, canvas.X / BoardAspect);

    protected override void LateUpdate()
    {
        var canvas = hud.Canvas;
        if (canvas == null) return;
        var size = canvas.Size;
        if (size == laidOut) return;
        laidOut = size;
        ViewFrame frame;
        if (Wide(size))
        {
            float needed = (size.Y - 2 * Margin) * BoardAspect;
            // In a window near square (5:4, 4:3) the whole column would leave the board narrower than the
            // window's height allows: the column shrinks instead, as far as it stays easy to read.
            float scale = Math.Clamp((size.X - 2 * Margin - needed) / Column, MinColumnScale, 1);
            float column = Column * scale;
            hud.anchorMin = new Vector2(1, 0);
            hud.anchorMax = Vector2.One;
            hud.pivot = new Vector2(1, 0.5f);
            // The banner runs along the whole bottom on the opponent's turns; the board stays clear of it, and a
            // shrunk column starts that much higher that what it keeps above the banner stays above it.
            float banner = StoreManager.IsPurchasedRemoveAd() ? 0 : AdViews.BannerHeight;
            float raised = banner * (1 - scale);
            hud.sizeDelta = new Vector2(Column, (size.Y - raised) / scale - size.Y);
            hud.anchoredPosition = new Vector2(0, raised / 2);
            hud.Transform.LocalScale = new Vector3(scale, scale, 1);
            // The board keeps to the middle of a very wide window, as far as the column allows.
            float left = Math.Clamp(size.X - column - Margin - needed, Margin, column);
            float bottom = Margin + banner;
            var free = Fraction(size, left, bottom, size.X - column - Margin, size.Y - Margin);
            frame = new ViewFrame(free, free);
        }
        else
        {
            hud.Stretch();
            hud.Transform.LocalScale = Vector3.One;
            float top = size.Y - GamePlayPage.BarBottom - Margin;
            frame = new ViewFrame(
                Fraction(size, Margin, GamePlayPage.PanelTop + Margin, size.X - Margin, top),
                Fraction(size, Margin, GamePlayPage.HandBottom + Margin, size.X - Margin, top));
        }
        if (Controllers.self.IsAlive() && Controllers.self!.cameraController.IsAlive())
        {
            Controllers.self.cameraController.frame = frame;
            Controllers.self.cameraController.bothHands = PassAndPlay.IsOn;
        }
    }

    protected override void OnDestroy()
    {
        if (Controllers.self.IsAlive() && Controllers.self!.cameraController.IsAlive())
        {
            Controllers.self.cameraController.frame = ViewFrame.Whole;
            Controllers.self.cameraController.bothHands = false;
        }
    }

    static Rect Fraction(Vector2 canvas, float x0, float y0, float x1, float y1) =>
        new(x0 / canvas.X, y0 / canvas.Y, (x1 - x0) / canvas.X, (y1 - y0) / canvas.Y);
}

/// <summary>Hides a part (the power panel's heading, the opponent's indicator) while a message shows in its place.</summary>
internal sealed class GivesWayToMessage : Behaviour
{
    public GameObject part = null!, message = null!;

    protected override void LateUpdate()
    {
        bool show = !message.ActiveSelf;
        if (part.ActiveSelf != show) part.SetActive(show);
    }
}

/// <summary>Plays the gameplay page's entrance once it has started (after the match has set up both players).</summary>
internal sealed class PlayIntro : Behaviour
{
    protected override void Start() => GetComponent<Animator>()?.SetTrigger("Intro");
}
