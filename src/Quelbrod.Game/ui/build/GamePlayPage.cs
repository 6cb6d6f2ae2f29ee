using Quelbrod.Game.Dice;
using Quelbrod.Game.Multiplayer;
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

    static readonly Vector2 PanelShown = new(0, 290), PanelHidden = new(0, -320);
    static readonly Vector2 HintShown = new(0, 105), HintHidden = new(0, -200);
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

        var bar = Kit.Stretched("TopBar", page);
        bar.anchoredPosition = BarHidden;
        Kit.Panel("BarBack", bar.GameObject, Kit.Top, new Vector2(1040, 330), new Vector2(0, -185), Theme.Card.WithAlpha(0.9f), 60);
        // Each card's ring is in its player's colour, the colour of that player's trail, ladders and snakes.
        ui.playerProfile1 = Widgets.Profile("PlayerProfile1", bar.GameObject, Kit.Top, new Vector2(-290, -190), 170, Theme.OwnSide, withTimer: true, self: false, nameWidth: 340, edgeAlpha: 1);
        ui.playerProfile2 = Widgets.Profile("PlayerProfile2", bar.GameObject, Kit.Top, new Vector2(290, -190), 170, Theme.OtherSide, withTimer: true, self: false, nameWidth: 340, edgeAlpha: 1);
        Kit.Label("Versus", bar.GameObject, "VS", 96, Kit.Top, new Vector2(200, 120), new Vector2(0, -215), Theme.Gold);
        Widgets.Coins(bar.GameObject, Kit.Top, new Vector2(0, -85)).fontSize = 46;
        Kit.RoundButton("Back", bar.GameObject, null, "←", Theme.Slate, Kit.TopLeft, 92, new Vector2(92, -100), ui.Leave);

        ui.messageView = MessageLine(page);
        ui.opponentIsPlaying = OpponentIndicator(page);

        var panel = PowerPanel(page, ui);
        var hint = ThrowHint(page, ui);

        anim.Clip("Intro", a => Enter(a, bar));
        anim.Clip("ShowPowerPanel", _ => Widgets.Together(Widgets.MoveTo(panel, PanelShown, Slide), Widgets.MoveTo(hint, HintHidden, Slide)));
        anim.Clip("HidePowerPanel", _ => Widgets.Together(Widgets.MoveTo(panel, PanelHidden, Slide), Widgets.MoveTo(hint, HintShown, Slide)));
        anim.Clip("HideBackButton", _ => Widgets.Together(Widgets.MoveTo(panel, PanelHidden, Slide), Widgets.MoveTo(hint, HintHidden, Slide)));
        page.AddComponent<PlayIntro>();
        return page;
    }

    // The bar drops in; the first turn starts once the page is in place.
    static IEnumerator Enter(Animator a, RectTransform bar)
    {
        yield return Widgets.MoveTo(bar, Vector2.Zero, Entrance);
        a.FireEvent("SetGamePlay");
    }

    static GamePlayMessageView MessageLine(GameObject page)
    {
        var strip = Kit.Panel("MessageView", page, Kit.Center, new Vector2(860, 150), new Vector2(0, 430), Theme.Ink.WithAlpha(0.82f), 75);
        var view = strip.GameObject.AddComponent<GamePlayMessageView>();
        view.text = Kit.Label("Message", strip.GameObject, "", 68, Kit.Center, new Vector2(800, 130), Vector2.Zero);
        return view;
    }

    static OpponentIsPlaying OpponentIndicator(GameObject page)
    {
        var pill = Kit.Panel("OpponentIsPlaying", page, Kit.Center, new Vector2(720, 110), new Vector2(0, 270), Theme.Ink.WithAlpha(0.75f), 55);
        Kit.Label("Text", pill.GameObject, "OPPONENT IS PLAYING...", 48, Kit.Center, new Vector2(680, 90), Vector2.Zero, Theme.Muted);
        var indicator = pill.GameObject.AddComponent<OpponentIsPlaying>();
        pill.GameObject.SetActive(false);
        return indicator;
    }

    static RectTransform PowerPanel(GameObject page, UIGamePlay ui)
    {
        var panel = Kit.Node("PowerPanel", page, Kit.Bottom, new Vector2(1040, 520), PanelHidden);
        Kit.Image(panel.GameObject, Theme.Card.WithAlpha(0.94f), 60);
        var edge = Kit.Image(Kit.Stretched("Edge", panel.GameObject).GameObject, Theme.CardEdge, 60);
        edge.outlineWidth = 5;
        Kit.Label("Heading", panel.GameObject, "CHOOSE YOUR DICE", 54, Kit.Top, new Vector2(900, 90), new Vector2(0, -62), Theme.Muted);

        PowerButton(panel.GameObject, "SingleDie", "SINGLE", Icons.SingleDie, Theme.Green, -335, () => ui.ChoosePower(0), out _, "FREE");
        ui.doublePowerSpent = PowerButton(panel.GameObject, "DoubleDice", "DOUBLE", Icons.DoubleDice, Theme.Blue, 0, () => ui.ChoosePower(1), out var doubles, "2");
        ui.bombPowerSpent = PowerButton(panel.GameObject, "BombDie", "BOMB", Icons.Bomb, Theme.Red, 335, () => ui.ChoosePower(2), out var bombs, "1");
        ui.remainingDoubleDicePower = doubles;
        ui.remainingBombDicePower = bombs;
        return panel;
    }

    /// <summary>A power button; returns its "spent" cover, hidden until the power is used up.</summary>
    static GameObject PowerButton(GameObject parent, string name, string label, Texture icon, Swatch swatch, float x, Action onClick, out Text count, string countText)
    {
        var size = new Vector2(300, 350);
        var b = Kit.Button(name, parent, "", swatch, Kit.Center, size, new Vector2(x, -45), onClick);
        var face = b.GameObject.Find("Face")!;
        Kit.Icon("Icon", face, icon, Kit.Center, new Vector2(190, 190), new Vector2(0, 35));
        Kit.Label("Label", face, label, 54, Kit.Bottom, new Vector2(260, 70), new Vector2(0, 50)).shadow = swatch.Edge;
        var badge = Kit.Panel("Badge", face, Kit.TopRight, new Vector2(countText.Length > 1 ? 120 : 80, 80), new Vector2(-30, -30), Theme.Gold, 40);
        count = Kit.Label("Count", badge.GameObject, countText, 46, Kit.Center, new Vector2(110, 70), Vector2.Zero, Theme.Ink);
        count.shadow = null;
        var spent = Kit.Image(Kit.Stretched("Spent", b.GameObject).GameObject, Theme.Ink.WithAlpha(0.6f), MathF.Min(size.X, size.Y) * 0.3f);
        spent.GameObject.SetActive(false);
        return spent.GameObject;
    }

    static RectTransform ThrowHint(GameObject page, UIGamePlay ui)
    {
        // Kept low, under the dice in the hand.
        var hint = Kit.Node("ThrowHint", page, Kit.Bottom, new Vector2(1040, 130), HintHidden);
        Kit.Button("BackToPowers", hint.GameObject, "← CHANGE", Theme.Slate, new Vector2(0, 0.5f), new Vector2(380, 116), new Vector2(200, 0), ui.BackToPowerPanel, 50);
        Kit.Label("SwipeHint", hint.GameObject, "SWIPE UP TO THROW!", 54, new Vector2(1, 0.5f), new Vector2(600, 110), new Vector2(-320, 0), Theme.Gold);
        return hint;
    }
}

/// <summary>Plays the gameplay page's entrance once it has started (after the match has set up both players).</summary>
internal sealed class PlayIntro : Behaviour
{
    protected override void Start() => GetComponent<Animator>()?.SetTrigger("Intro");
}
