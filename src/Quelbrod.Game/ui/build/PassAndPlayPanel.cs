/*
 * Assembles the two-player setup card as a child of a menu page and ties it to a UIPassAndPlay
 * component on that page. Build makes the dimming root, the card and its buttons, and calls Seat
 * once per player; Seat returns the name field and figure image, which Build stores on the setup.
 * No state is kept here: the component holds the references and the buttons call back into it. The
 * root is switched off at the end, so the card starts closed and setup.panel is the handle for
 * showing it.
 */
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Ui.Build;

/// <summary>The pass-and-play setup card over the menu: two players, each a name field and a figure picker.</summary>
internal static class PassAndPlayPanel
{
    public const string Name = "PassAndPlaySetup";

    /// <summary>Builds the card (closed) on the menu page and the setup that opens it.</summary>
    public static UIPassAndPlay Build(GameObject page)
    {
        // The component goes on the page, not on the card root, so deactivating the root hides the
        // card without switching the setup off with it.
        var setup = page.AddComponent<UIPassAndPlay>();
        var root = Kit.Stretched(Name, page);
        Kit.Image(root.GameObject, Color.Black.WithAlpha(0.7f), catchesPointer: true);
        var card = Kit.Panel("Card", root.GameObject, Kit.Center, new Vector2(960, 1240), Vector2.Zero, Theme.Card, 60);
        Kit.Image(Kit.Stretched("Edge", card.GameObject).GameObject, Theme.CardEdge, 60).outlineWidth = 6;
        Kit.Label("Heading", card.GameObject, "PASS & PLAY", 90, Kit.Top, new Vector2(820, 130), new Vector2(0, -100), Theme.Gold);

        // Each seat wears its side's colour, the colour of its card ring, trail, ladders and snakes in the match.
        (setup.name1, setup.figure1) = Seat(card.GameObject, 1, "PLAYER 1", Theme.OwnSide, 230, setup);
        (setup.name2, setup.figure2) = Seat(card.GameObject, 2, "PLAYER 2", Theme.OtherSide, -150, setup);

        // Sits just under the second seat: that seat's frame spans -240 to -60, and this 80-high
        // line spans -350 to -270.
        setup.problem = Kit.Label("Problem", card.GameObject, "", 44, Kit.Center, new Vector2(860, 80), new Vector2(0, -310), Theme.OpponentRing, bold: false);
        Kit.Button("PassBack", card.GameObject, "BACK", Theme.Slate, Kit.Bottom, new Vector2(320, 150), new Vector2(-250, 130), setup.Back, 60);
        Kit.Button("PassStart", card.GameObject, "START", Theme.Green, Kit.Bottom, new Vector2(460, 150), new Vector2(170, 130), setup.StartMatch, 66).keyDefault = true;
        setup.panel = root.GameObject;
        root.GameObject.SetActive(false);
        return setup;
    }

    /// <summary>
    /// Lays out one seat around the height y, title 140 above. The row fits side by side: field
    /// -440 to 40, previous button 75 to 165, frame 170 to 350, next button 355 to 445. Widening
    /// one piece means moving its neighbours.
    /// </summary>
    static (InputField, Image) Seat(GameObject card, int seat, string title, Color colour, float y, UIPassAndPlay setup)
    {
        Kit.Label("Seat" + seat, card, title, 52, Kit.Center, new Vector2(860, 80), new Vector2(0, y + 140), colour, TextAlign.MiddleLeft);
        var field = ProfilePanel.Field("Name" + seat, card, "Player " + seat, new Vector2(-200, y), 16, width: 480);
        Kit.RoundButton("Figure" + seat + "Prev", card, null, "←", Theme.Slate, Kit.Center, 90, new Vector2(120, y), () => setup.StepFigure(seat, -1));
        var frame = Kit.Panel("Figure" + seat + "Frame", card, Kit.Center, new Vector2(180, 180), new Vector2(260, y), Theme.Ink, 30);
        Kit.Image(Kit.Stretched("Edge", frame.GameObject).GameObject, colour, 30).outlineWidth = 6;
        var figure = Kit.Icon("Figure" + seat, frame.GameObject, Icons.Avatar, Kit.Center, new Vector2(160, 160), Vector2.Zero);
        Kit.RoundButton("Figure" + seat + "Next", card, null, "→", Theme.Slate, Kit.Center, 90, new Vector2(400, y), () => setup.StepFigure(seat, 1));
        return (field, figure);
    }
}
