/*
 * Builds the whole game-over page in code: Template pairs the page's name with Build, which makes
 * the object tree and returns its root. Build hands the finished parts to UIGameOver,
 * UIGameOverScore and UIRevive through their fields, so those components can fill, show and hide
 * them later. Components come before the buttons that call their methods, and lookups by name come
 * after the objects they look for. Banner makes the two result banners, RevivePanel the offer laid
 * over everything, and Pop is the entrance played by the "Enter" clip.
 */
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Ui.Build;

/// <summary>The game-over page: winner banner, both players, score and best, replay and home.</summary>
internal static class GameOverPage
{
    public const string Name = "GameOver";

    public static Template Template() => new(Name, Build);

    static GameObject Build()
    {
        var page = Kit.Stretched(Name, null).GameObject;
        // Added ahead of the widgets, because the buttons below take their click handlers from
        // this instance.
        var buttons = page.AddComponent<UIButton>();
        var over = page.AddComponent<UIGameOver>();
        var anim = page.AddComponent<Animator>();
        over.anim = anim;
        over.isToShowWinParticle = true;

        // Covers the whole page and takes the pointer, so a press beside the card does not fall
        // through to what lies behind.
        var dim = Kit.Image(Kit.Stretched("Backdrop", page).GameObject, Color.White.WithAlpha(0.9f), catchesPointer: true);
        dim.sprite = Icons.Backdrop;

        var confetti = Kit.Stretched("WinParticle", page);
        confetti.GameObject.AddComponent<ConfettiRain>();
        over.winParticle = confetti.GameObject;

        Store.Build.StoreButtons.CoinPill(Widgets.Coins(page, Kit.TopRight, new Vector2(-190, -90)), buttons);

        // The card and its buttons keep their portrait arrangement at the middle of any window, above the banner.
        var column = Kit.Node("Column", page, Kit.Center, Kit.Design, Vector2.Zero).GameObject;
        column.AddComponent<ClearOfBanner>();
        // The card is 1060 high, so positions measured from its centre run from -530 to 530; the y
        // values of its parts below are chosen within that range.
        var results = Kit.Node("Results", column, Kit.Center, new Vector2(960, 1060), new Vector2(0, 80));
        Kit.Image(results.GameObject, Theme.Card, 70);
        var edge = Kit.Image(Kit.Stretched("Edge", results.GameObject).GameObject, Theme.CardEdge, 70);
        edge.outlineWidth = 6;

        over.winner1 = Banner(results.GameObject, "Winner1", "You Win!", Theme.Gold, Theme.Ink, "★  ★  ★");
        // Found by the name Banner gives its label, so renaming "Text" there breaks this line.
        // Only the first banner's text is handed over; the second keeps its fixed wording.
        over.winnerText = over.winner1.Find("Text")!.GetRequired<Text>();
        // Both banners stand in exactly the same place and both are left active here, so showing
        // the right one is up to the page's component. The empty stars string makes Banner leave
        // out the star row.
        over.winner2 = Banner(results.GameObject, "Winner2", "You Lose!", Theme.Red.Face, Theme.Text, "");

        over.playerProfile1 = Widgets.Profile("PlayerProfile1", results.GameObject, Kit.Center, new Vector2(-230, 170), 210, Theme.SelfRing, withTimer: false, self: false);
        over.playerProfile2 = Widgets.Profile("PlayerProfile2", results.GameObject, Kit.Center, new Vector2(230, 170), 210, Theme.OpponentRing, withTimer: false, self: false);
        Kit.Label("Versus", results.GameObject, "VS", 90, Kit.Center, new Vector2(160, 120), new Vector2(0, 210), Theme.Gold);

        var scores = results.GameObject.AddComponent<UIGameOverScore>();
        Kit.Label("ScoreHeading", results.GameObject, "SCORE", 50, Kit.Center, new Vector2(600, 70), new Vector2(0, -90), Theme.Muted);
        scores.currentScoreText = Kit.Label("Score", results.GameObject, "0", 150, Kit.Center, new Vector2(600, 150), new Vector2(0, -210), Theme.Gold);
        scores.bestScoreText = Kit.Label("Best", results.GameObject, "BEST 0", 58, Kit.Center, new Vector2(600, 80), new Vector2(0, -330), Theme.Muted);
        var scoreHeading = results.GameObject.Find("ScoreHeading")!;
        // Takes the place of the score: its box runs from -70 to -270, across both the SCORE
        // heading (-55 to -125) and the number (-135 to -285). It starts hidden for that reason,
        // and the two must not show together.
        over.passResult = Kit.Label("PassResult", results.GameObject, "", 54, Kit.Center, new Vector2(820, 200), new Vector2(0, -170), Theme.Muted, bold: false);
        over.passResult.GameObject.SetActive(false);

        // REMATCH plays the same opponent again; REPLAY a match of the same kind.
        over.rematch = page.AddComponent<Multiplayer.Rematch>();
        // Three buttons 300 wide, set 320 apart, leave a gap of 20 between neighbours.
        Kit.Button("Home", column, "HOME", Theme.Blue, Kit.Bottom, new Vector2(300, 170), new Vector2(-320, 330), buttons.Home, 62);
        Kit.Button("Rematch", column, "REMATCH", Theme.Orange, Kit.Bottom, new Vector2(300, 170), new Vector2(0, 330), over.rematch.Press, 62);
        // The keys' focus starts on this button, so only one button of the page should be marked
        // so.
        Kit.Button("Replay", column, "REPLAY", Theme.Green, Kit.Bottom, new Vector2(300, 170), new Vector2(320, 330), buttons.Replay, 62).keyDefault = true;
        // Store, share and the leaderboard share one row; a hidden store leaves no gap.
        var more = Kit.Node("MoreRow", column, Kit.Bottom, new Vector2(860, 140), new Vector2(0, 150));
        // Three buttons of 273 and two gaps of 20 make 859, which just fits the row's 860. The
        // buttons are given no offset, as the layout places them.
        more.GameObject.AddComponent<RowLayout>().spacing = 20;
        over.storeButton = Kit.Button("Store", more.GameObject, "STORE", Theme.Orange, Kit.Center, new Vector2(273, 140), Vector2.Zero, buttons.Purchase, 48).GameObject;
        Kit.Button("Share", more.GameObject, "SHARE", Theme.Purple, Kit.Center, new Vector2(273, 140), Vector2.Zero, buttons.Share, 48);
        var ranks = Kit.Button("Leaderboard", more.GameObject, "RANKS", Theme.Blue, Kit.Center, new Vector2(273, 140), Vector2.Zero, buttons.Leaderboard, 48);

        // Must run before the lookup of "Offers" on the next line. Its y of -450 is 80 above the
        // card's lower edge.
        Store.Build.StoreButtons.GameOverOffers(results.GameObject, over, buttons, Kit.Center, new Vector2(0, -450));
        var offers = results.GameObject.Find("Offers")!;
        // Gathers what only makes sense with a score, so the page can switch it as one group. The
        // RANKS button belongs to it although it sits in the lower row, outside the card.
        over.scoredOnly = new[] { scoreHeading, scores.currentScoreText.GameObject, scores.bestScoreText.GameObject, ranks.GameObject, offers };
        // Added to the page after the column, so the offer draws over the card and its buttons.
        RevivePanel(page, over);

        var card = results.Transform;
        // The lambda makes a new Pop each time it is called, as an enumerator that has run to its
        // end cannot be played again.
        anim.Clip("Enter", a => Pop(a, card));
        return page;
    }

    static GameObject Banner(GameObject parent, string name, string text, Color face, Color ink, string stars)
    {
        // Centred 30 below the card's top edge and 200 high, the banner sticks out 70 above the
        // card and covers 130 of it.
        var banner = Kit.Node(name, parent, Kit.Top, new Vector2(860, 200), new Vector2(0, -30));
        Kit.Image(Kit.Node("Shadow", banner.GameObject, Kit.Center, new Vector2(860, 200), new Vector2(0, -12)).GameObject, Theme.Shadow, 100);
        Kit.Image(banner.GameObject, face, 100);
        Kit.Label("Text", banner.GameObject, text, 120, Kit.Center, new Vector2(800, 180), Vector2.Zero, ink).shadow = Color.Black.WithAlpha(0.2f);
        // The stars are centred 60 above the banner's own top edge, so they rise over it.
        if (stars != "") Kit.Label("Stars", banner.GameObject, stars, 96, Kit.Top, new Vector2(600, 120), new Vector2(0, 60), Theme.Gold);
        return banner.GameObject;
    }

    // The revive offer: the page opens it after a loss when a rewarded video can pay for the revive.
    static void RevivePanel(GameObject page, UIGameOver over)
    {
        var root = Kit.Stretched("RevivePanel", page);
        // Takes the pointer, so the page's own buttons cannot be pressed while the offer is open.
        Kit.Image(root.GameObject, Color.Black.WithAlpha(0.75f), catchesPointer: true);
        var revive = root.GameObject.AddComponent<UIRevive>();
        Kit.Label("Heading", root.GameObject, "REVIVE?", 110, Kit.Center, new Vector2(900, 160), new Vector2(0, 430), Theme.Gold);
        var ringBack = Kit.Image(Kit.Node("RingBack", root.GameObject, Kit.Center, new Vector2(360, 360), new Vector2(0, 120)).GameObject, Theme.Ink);
        ringBack.type = ImageType.Filled;
        // Same size and place as RingBack and added after it, so the dark back shows wherever the
        // counter's ring is not filled.
        var ring = Kit.Image(Kit.Node("Counter", root.GameObject, Kit.Center, new Vector2(360, 360), new Vector2(0, 120)).GameObject, Theme.SelfRing);
        ring.type = ImageType.Filled;
        ring.outlineWidth = 24;
        revive.reviveCounterImage = ring;
        revive.secondsText = Kit.Label("Seconds", root.GameObject, "5", 170, Kit.Center, new Vector2(260, 220), new Vector2(0, 120), Theme.Gold);
        Kit.Button("ReviveButton", root.GameObject, "WATCH & REVIVE", Theme.Green, Kit.Center, new Vector2(760, 170), new Vector2(0, -200), revive.Revive, 60);
        var skip = Kit.Button("Skip", root.GameObject, "NO THANKS", Theme.Slate, Kit.Center, new Vector2(460, 130), new Vector2(0, -390), revive.Close, 50);
        // The button starts hidden, and the component gets a reference to it so that it can show
        // it later.
        revive.skipButton = skip.GameObject;
        skip.GameObject.SetActive(false);
        // The offer starts closed; the page opens it through the reference stored on the next
        // line.
        root.GameObject.SetActive(false);
        over.revivePanel = root.GameObject;
    }

    /// <summary>
    /// Plays as a coroutine: the card grows from 0.6 to 1.05 of its size in 0.22 s, then settles at
    /// 1 in 0.12 s, about a third of a second in all.
    /// </summary>
    static IEnumerator Pop(Animator a, Transform card)
    {
        var go = card.GameObject;
        // Set before the first yield, so the card is already small when the first zoom begins.
        go.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1);
        yield return Actions.ZoomTo(go, new Vector3(1.05f, 1.05f, 1), 0.22f);
        yield return Actions.ZoomTo(go, Vector3.One, 0.12f);
        // Reached only once both zooms are done, so the confetti waits for the card to settle. The
        // event goes out after a loss too; its handler has to check for the win.
        a.FireEvent("WinParticleIfWon");
    }
}
