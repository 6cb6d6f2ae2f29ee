/*
 * Lays the canvases that lie over the pages: the profile panel with its login dialog, and the card
 * shown during the search for an opponent. The search card is built with the scene, wired into
 * MultiplayerManager and the SearchingOponent view, and left inactive until a search shows it. Two
 * small behaviours keep it current: SearchCardSelf reads the player's name and picture when the
 * card is enabled, and SearchHeading copies the view's heading every frame. BuildScreens belongs
 * to the same scene build but runs later, after the social screens.
 */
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

    /// <summary>
    /// A canvas with a higher order lies over one with a lower: the search canvas at 15 stays under
    /// the games screens at 30 and the ad banner at 50.
    /// </summary>
    internal static Canvas NewCanvas(string name, int order)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        canvas.scaleMode = CanvasScaleMode.Expand;
        return canvas;
    }

    /// <summary>
    /// Sets the colour and corners and leaves place and size to the caller; a radius of 0 keeps the
    /// corners square.
    /// </summary>
    internal static Image Panel(string name, GameObject parent, Color color, float radius = 0)
    {
        var img = new GameObject(name, parent).AddComponent<Image>();
        _ = img.RectTransform;
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    static void BuildProfileView()
    {
        ProfilePanel.Build();
        ProfilePanel.LoginDialog();
        PushNotification.Init();
    }

    /// <summary>The search for an opponent: the player's picture, a spinner until someone is found, then theirs.</summary>
    static void BuildSearchPanel()
    {
        var canvas = NewCanvas("SearchCanvas", 15);
        var go = new GameObject("MultiplayerManager", canvas.GameObject);
        go.AddComponent<RectTransform>().Stretch();
        // The manager sits on the panel's parent, so hiding the panel does not switch the manager
        // off with it.
        var mm = go.AddComponent<MultiplayerManager>();
        // The sheet takes the pointer, so the pages that show faintly through it cannot be pressed
        // during a search.
        var panel = Kit.Image(Kit.Stretched("SearchingPanel", go).GameObject, Theme.Ink.WithAlpha(0.92f), catchesPointer: true);
        mm.searchingPanel = panel.GameObject;

        var card = Kit.Panel("Card", panel.GameObject, Kit.Center, new Vector2(940, 760), Vector2.Zero, Theme.Card, 60);
        Kit.Image(Kit.Stretched("Edge", card.GameObject).GameObject, Theme.CardEdge, 60).outlineWidth = 5;
        mm.searchingText = Kit.Label("SearchingText", card.GameObject, "FINDING AN OPPONENT...", 60, Kit.Top, new Vector2(860, 110), new Vector2(0, -80), Theme.Gold);

        // The two players mirror each other at x -250 and +250. A name label 360 wide then spans
        // 70 to 430 on its side, inside the card's half width of 470.
        var self = Avatar(card.GameObject, "SelfPicture", -250, Theme.SelfRing);
        var selfName = Kit.Label("SelfName", card.GameObject, "", 46, Kit.Center, new Vector2(360, 70), new Vector2(-250, -160));
        var card_ = card.GameObject.AddComponent<SearchCardSelf>();
        (card_.picture, card_.playerName) = (self, selfName);
        Kit.Label("Vs", card.GameObject, "VS", 84, Kit.Center, new Vector2(160, 110), new Vector2(0, 10), Theme.Gold);

        var found = Avatar(card.GameObject, "OpponentPicture", 250, Theme.OpponentRing);
        // Only the picture waits hidden; its disc holds the spinner meanwhile.
        found.GameObject.SetActive(false);
        // A sibling of the opponent's disc, at the same place and size, so the spinner can be
        // switched without touching the ring or the picture.
        var searching = Kit.Node("Searching", card.GameObject, Kit.Center, new Vector2(230, 230), new Vector2(250, 10));
        var spinner = Kit.Icon("Spinner", searching.GameObject, Icons.Spinner, Kit.Center, new Vector2(150, 150), Vector2.Zero);
        spinner.GameObject.AddComponent<Loading>();
        var foundName = Kit.Label("OpponentName", card.GameObject, "", 46, Kit.Center, new Vector2(360, 70), new Vector2(250, -160));

        var view = panel.GameObject.AddComponent<SearchingOponent>();
        view.searchingHolder = searching.GameObject;
        view.searchedImage = found;
        view.nameText = foundName;
        view.cancelButton = Kit.Button("CancelWait", card.GameObject, "CANCEL", Theme.Red, Kit.Bottom, new Vector2(420, 130), new Vector2(0, 90),
            () => mm.CancelFriendWait(), 56).GameObject;
        view.cancelButton.SetActive(false);
        mm.searchingOpponent = view;
        // The heading overwrites this label in every LateUpdate, so the text given above is a
        // first value and other words must come from the view's Heading. LateUpdate reads the view
        // unchecked, hence its assignment here at once.
        mm.searchingText.GameObject.AddComponent<SearchHeading>().view = view;
        // Hidden once all is wired; SearchCardSelf's OnEnable then runs when a search shows the
        // panel.
        panel.GameObject.SetActive(false);
    }

    /// <summary>A round picture in a ring, as on the player cards; returns the picture.</summary>
    static RawImage Avatar(GameObject card, string name, float x, Color ring)
    {
        var disc = Kit.Node(name + "Disc", card, Kit.Center, new Vector2(230, 230), new Vector2(x, 10));
        var back = Kit.Image(disc.GameObject, Theme.Ink);
        back.type = ImageType.Filled;
        var edge = Kit.Image(Kit.Stretched("Edge", disc.GameObject).GameObject, ring.WithAlpha(0.6f));
        edge.type = ImageType.Filled;
        edge.outlineWidth = 8;
        var pic = Kit.Node(name, disc.GameObject, Kit.Center, new Vector2(170, 170), Vector2.Zero).GameObject.AddComponent<RawImage>();
        pic.raycastTarget = false;
        // The stock picture stands until a texture is assigned to the returned image.
        pic.texture = Icons.Avatar;
        // Covers the square picture's corners in the disc's own colour. It is 2 units larger than
        // the picture, so no rim shows, and as the picture's child it is hidden along with it.
        Kit.Icon("Round", pic.GameObject, Icons.RoundMask, Kit.Center, new Vector2(172, 172), Vector2.Zero).color = Theme.Ink;
        return pic;
    }

    /// <summary>
    /// The screens are built first, because the store's build takes their result.
    /// </summary>
    static void BuildScreens(EngineHost host) => Store.Build.StoreScene.Build(ScreensScene.Build(host));
}

/// <summary>The player's own side of the search card, read when the card shows: the name may be new.</summary>
internal sealed class SearchCardSelf : Behaviour
{
    public RawImage? picture;
    public Text? playerName;

    protected override void OnEnable()
    {
        if (playerName != null) playerName.text = ProfileManager.GetName();
        // A null texture leaves the picture as it was, at first the stock avatar.
        if (picture != null && ProfileManager.GetProfileTexure() is { } t) picture.texture = t;
    }
}

/// <summary>The search card's heading: what the card is doing, never the opponent's bare name (that shows under the picture).</summary>
internal sealed class SearchHeading : Behaviour
{
    public SearchingOponent view = null!;
    Text? text;

    protected override void Awake() => text = GetComponent<Text>();

    protected override void LateUpdate()
    {
        if (text != null) text.text = view.Heading;
    }
}
