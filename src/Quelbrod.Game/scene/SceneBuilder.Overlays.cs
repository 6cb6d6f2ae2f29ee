using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Social;
using Quelbrod.Game.Sound;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Build;

namespace Quelbrod.Game.Scene;

internal static partial class SceneBuilder
{
    /// <summary>The message line, the enter-name view and the search panel: canvases of their own over the pages.</summary>
    static void BuildOverlays()
    {
        BuildProfileView();
        BuildSearchPanel();
    }

    internal static Canvas NewCanvas(string name, int order)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        return canvas;
    }

    internal static RectTransform Rect(string name, GameObject parent) => new GameObject(name, parent).AddComponent<RectTransform>();

    internal static Image Panel(string name, GameObject parent, Color color, float radius = 0)
    {
        var img = new GameObject(name, parent).AddComponent<Image>();
        _ = img.RectTransform;
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    internal static Text Label(string name, GameObject parent, string text, float size, Color color, bool bold = true)
    {
        var t = new GameObject(name, parent).AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.bold = bold;
        return t;
    }

    internal static Button TextButton(string name, GameObject parent, string caption, Color color, Action onClick)
    {
        var img = Panel(name, parent, color, 36);
        _ = img.RectTransform;
        var b = img.GameObject.AddComponent<Button>();
        b.AddListener(onClick);
        b.AddListener(() => SoundManager.PlaySound(SoundManager.Instance?.button));
        Label("Text", img.GameObject, caption, 52, Palette.TextLight).RectTransform.Stretch();
        return b;
    }

    static void BuildProfileView()
    {
        var canvas = NewCanvas("ProfileCanvas", 20);
        var go = new GameObject("ProfileManager", canvas.GameObject);
        go.AddComponent<RectTransform>().Stretch();
        var pm = go.AddComponent<ProfileManager>();
        pm.defaultProfilePicTexture = RandomUser.defaultUserTexture;
        pm.panel = go;
        pm.panelFade = Panel("Fade", go, Palette.Overlay.WithAlpha(0), 0);
        pm.panelFade.RectTransform.Stretch();

        var box = Panel("EnterName", go, Palette.Panel, 48);
        box.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 620), Vector2.Zero);
        pm.enterNameSection = box.GameObject;
        Label("Title", box.GameObject, "ENTER YOUR NAME", 64, Palette.Accent).RectTransform.Place(new Vector2(0.5f, 1), new Vector2(820, 120), new Vector2(0, -40));

        var field = Panel("NameInput", box.GameObject, Color.Hex(0xF4F6FF), 28);
        field.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 130), new Vector2(0, 30));
        var input = field.GameObject.AddComponent<InputField>();
        input.characterLimit = 16;
        var typed = Label("Text", field.GameObject, "", 56, Palette.Overlay, bold: false);
        typed.RectTransform.Stretch();
        var hint = Label("Placeholder", field.GameObject, "Your name", 56, Color.Hex(0x8A90A6), bold: false);
        hint.RectTransform.Stretch();
        input.textComponent = typed;
        input.placeholder = hint;
        pm.nameInput = input;

        TextButton("SaveName", box.GameObject, "SAVE", Color.Hex(0x2FB872), () => ProfileManager.Instance?.SetName())
            .GameObject.GetRequired<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(420, 130), new Vector2(0, 50));
        TextButton("CloseName", box.GameObject, "X", Color.Hex(0xE04F5F), () => ProfileManager.Instance?.CloseEnterNameSection())
            .GameObject.GetRequired<RectTransform>().Place(new Vector2(1, 1), new Vector2(100, 100), new Vector2(-20, -20));
    }

    /// <summary>The search for an opponent: the player's picture, a spinner until someone is found, then theirs.</summary>
    static void BuildSearchPanel()
    {
        var canvas = NewCanvas("SearchCanvas", 15);
        var go = new GameObject("MultiplayerManager", canvas.GameObject);
        go.AddComponent<RectTransform>().Stretch();
        var mm = go.AddComponent<MultiplayerManager>();
        var panel = Kit.Image(Kit.Stretched("SearchingPanel", go).GameObject, Theme.Ink.WithAlpha(0.92f), catchesPointer: true);
        mm.searchingPanel = panel.GameObject;

        var card = Kit.Panel("Card", panel.GameObject, Kit.Center, new Vector2(940, 760), Vector2.Zero, Theme.Card, 60);
        Kit.Image(Kit.Stretched("Edge", card.GameObject).GameObject, Theme.CardEdge, 60).outlineWidth = 5;
        mm.searchingText = Kit.Label("SearchingText", card.GameObject, "FINDING AN OPPONENT...", 60, Kit.Top, new Vector2(860, 110), new Vector2(0, -80), Theme.Gold);

        var self = Kit.Icon("SelfPicture", card.GameObject, Icons.Avatar, Kit.Center, new Vector2(230, 230), new Vector2(-250, 10));
        self.cornerRadius = 115;
        var selfName = Kit.Label("SelfName", card.GameObject, "", 46, Kit.Center, new Vector2(360, 70), new Vector2(-250, -160));
        var card_ = card.GameObject.AddComponent<SearchCardSelf>();
        (card_.picture, card_.playerName) = (self, selfName);
        Kit.Label("Vs", card.GameObject, "VS", 84, Kit.Center, new Vector2(160, 110), new Vector2(0, 10), Theme.Gold);

        var searching = Kit.Node("Searching", card.GameObject, Kit.Center, new Vector2(230, 230), new Vector2(250, 10));
        var spinner = Kit.Icon("Spinner", searching.GameObject, Icons.Spinner, Kit.Center, new Vector2(170, 170), Vector2.Zero);
        spinner.GameObject.AddComponent<Loading>();
        var found = new GameObject("OpponentPicture", card.GameObject).AddComponent<RawImage>();
        found.RectTransform.Place(Kit.Center, new Vector2(230, 230), new Vector2(250, 10));
        found.GameObject.SetActive(false);
        var foundName = Kit.Label("OpponentName", card.GameObject, "", 46, Kit.Center, new Vector2(360, 70), new Vector2(250, -160));

        var view = panel.GameObject.AddComponent<SearchingOponent>();
        view.searchingHolder = searching.GameObject;
        view.searchedImage = found;
        view.nameText = foundName;
        mm.searchingOpponent = view;
        panel.GameObject.SetActive(false);
    }

    static void BuildScreens(EngineHost host) => ScreensScene.Build(host);
}

/// <summary>The player's own side of the search card, read when the card shows: the name may be new.</summary>
internal sealed class SearchCardSelf : Behaviour
{
    public Image? picture;
    public Text? playerName;

    protected override void OnEnable()
    {
        if (playerName != null) playerName.text = ProfileManager.GetName();
        if (picture != null && ProfileManager.GetProfileTexure() is { } t) picture.sprite = t;
    }
}
