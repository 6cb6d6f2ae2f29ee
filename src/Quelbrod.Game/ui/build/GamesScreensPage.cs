/*
 * Builds the leaderboard and achievements screens on one canvas and hands their parts to a single
 * UIGamesScreens, which fills and switches them. View makes what both screens share: title, ways
 * out, status line and retry button. Every row is made up front with empty text and hidden, as
 * many as GameServicesLimits allows, so showing data means filling rows and not creating them.
 * Leaderboard puts its rows in a scrolling list, while Achievements has a fixed stack. MaskTint
 * then keeps each leaderboard picture's round mask in step with its row's colour.
 */
using Quelbrod.Game.Platform;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Ui.Build;

/// <summary>The leaderboard and achievements screens: one canvas over the pages, under the pop-up and the snack bar.</summary>
internal static class GamesScreensPage
{
    public const string Name = "GamesScreens";
    /// <summary>
    /// Canvas units for the leaderboard; a row and its gap take 142 together. The achievements
    /// borrow only the width and set their own row height and gap.
    /// </summary>
    const float RowHeight = 130, RowGap = 12, ListWidth = 960, ListHeight = 1260;

    public static UIGamesScreens Build(int order)
    {
        var canvasRoot = Kit.CanvasRoot(Name, order);
        var screens = canvasRoot.AddComponent<UIGamesScreens>();
        screens.canvasRoot = canvasRoot;
        // Takes the pointer over the whole canvas, so nothing on the pages beneath can be pressed.
        var backdrop = Kit.Image(Kit.Stretched("Backdrop", canvasRoot).GameObject, Color.White, catchesPointer: true);
        backdrop.sprite = Icons.Backdrop;
        // The screens keep their portrait arrangement in a column at the window's middle, above the banner.
        var column = Kit.Node("Column", canvasRoot, Kit.Center, Kit.Design, Vector2.Zero).GameObject;
        column.AddComponent<ClearOfBanner>();
        Leaderboard(column, screens);
        Achievements(column, screens);
        // Closed by the screens themselves when they wake: an object closed now would never wake.
        return screens;
    }

    /// <summary>
    /// Makes the frame of one screen. The status label and retry button come back as out values
    /// because each caller stores them in its own fields, and retry is the load method of that
    /// screen.
    /// </summary>
    static GameObject View(GameObject column, string name, string title, UIGamesScreens screens, Action retry, out Text status, out GameObject retryButton)
    {
        var view = Kit.Stretched(name, column).GameObject;
        Kit.Label("Title", view, title, 110, Kit.Top, new Vector2(700, 150), new Vector2(0, -110), Theme.Gold).shadow = Color.Hex(0x8A4B00);
        // The arrow and the BACK button below both call the same Close.
        Kit.RoundButton("Close", view, null, "←", Theme.Slate, Kit.TopLeft, 120, new Vector2(100, -110), screens.Close);
        Kit.Button("Back", view, "BACK", Theme.Blue, Kit.Bottom, new Vector2(520, 150), new Vector2(0, 120), screens.Close, 64);
        // The status box ends at -10 and the retry button starts at -35, both from the middle, so
        // a long message does not run into the button.
        status = Kit.Label("Status", view, "", 54, Kit.Center, new Vector2(900, 260), new Vector2(0, 120), Theme.Text);
        retryButton = Kit.Button("Retry", view, "TRY AGAIN", Theme.Green, Kit.Center, new Vector2(520, 150), new Vector2(0, -110), retry, 60).GameObject;
        retryButton.SetActive(false);
        return view;
    }

    static void Leaderboard(GameObject column, UIGamesScreens screens)
    {
        var view = View(column, "Leaderboard", "LEADERBOARD", screens, screens.LoadLeaderboard, out var status, out var retry);
        screens.leaderboardView = view;
        screens.leaderboardStatus = status;
        screens.leaderboardRetry = retry;

        // The player's own place, always in sight above the list.
        var own = Kit.Node("OwnPlace", view, Kit.Top, new Vector2(ListWidth, RowHeight + 20), new Vector2(0, -270));
        screens.ownRow = Row(own.GameObject, "OwnRow", Vector2.Zero, ownBig: true);
        // Shares its place with the own row, so one or the other should show; both are hidden at
        // the end of this method.
        screens.ownEmpty = Kit.Label("NoScore", own.GameObject, UIGamesScreens.NoScoreYet, 46, Kit.Center, new Vector2(ListWidth - 40, RowHeight), Vector2.Zero, Theme.Muted);

        // The own place ends 345 below the top and the list starts at 370, which leaves 25 between
        // them.
        var viewport = Kit.Node("List", view, Kit.Top, new Vector2(ListWidth, ListHeight), new Vector2(0, -370 - ListHeight / 2));
        Kit.Image(viewport.GameObject, Theme.Card.WithAlpha(0.55f), 40, catchesPointer: true);
        // Cuts off the rows that reach beyond the list's window.
        viewport.GameObject.AddComponent<Mask>();
        // The pivot is on the top edge, so setting the real height further down makes the content
        // grow downwards and leaves its top where it is.
        var content = Kit.Node("Content", viewport.GameObject).Place(Kit.Top, new Vector2(ListWidth, ListHeight), Vector2.Zero, new Vector2(0.5f, 1));
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.movementType = ScrollMovement.Clamped;
        screens.listContent = content;

        // Running offset from the content's top, negative downwards. It marks the top edge of the
        // next item, so each item is centred half its height lower.
        float y = -20;
        screens.topHeading = Kit.Label("TopHeading", content.GameObject, $"TOP {GameServicesLimits.Top}", 44, Kit.Top, new Vector2(ListWidth - 60, 70), new Vector2(0, y - 35), Theme.Muted).GameObject;
        y -= 80;
        // The first row runs from -100 to -230 and the next starts at -242; after 50 rows y stands
        // at -7200. Rows join the list in place order, so an index matches a position on screen.
        for (int i = 0; i < GameServicesLimits.Top; i++, y -= RowHeight + RowGap)
            screens.topRows.Add(Row(content.GameObject, $"Top{i + 1}", new Vector2(0, y - RowHeight / 2), ownBig: false));
        screens.aroundHeading = Kit.Label("AroundHeading", content.GameObject, "AROUND YOU", 44, Kit.Top, new Vector2(ListWidth - 60, 70), new Vector2(0, y - 45), Theme.Muted).GameObject;
        y -= 100;
        // Starts from y = -7300, below the second heading, and ends at -8010 after five rows.
        for (int i = 0; i < GameServicesLimits.Around; i++, y -= RowHeight + RowGap)
            screens.aroundRows.Add(Row(content.GameObject, $"Around{i + 1}", new Vector2(0, y - RowHeight / 2), ownBig: false));
        // Known only now that all rows are placed: 8010 plus 20 gives a height of 8030. Without it
        // the scroll range would still be that of the window, and the lower rows could not be
        // reached.
        content.sizeDelta = new Vector2(ListWidth, -y + 20);
        foreach (var row in screens.topRows.Concat(screens.aroundRows)) row.GameObject.SetActive(false);
        screens.topHeading.SetActive(false);
        screens.aroundHeading.SetActive(false);
        screens.ownRow.GameObject.SetActive(false);
        screens.ownEmpty.GameObject.SetActive(false);
    }

    /// <summary>
    /// Makes one leaderboard row, measured from its height, so the larger own row and the list rows
    /// share the same code.
    /// </summary>
    static UIPlaceRow Row(GameObject parent, string name, Vector2 at, bool ownBig)
    {
        var root = Kit.Node(name, parent, Kit.Top, new Vector2(ListWidth - 40, RowHeight), at);
        // The own row fills its holder, 960 by 150, centred; the position passed in is dropped.
        if (ownBig) root.Place(Kit.Center, new Vector2(ListWidth, RowHeight + 20), Vector2.Zero, Kit.Center);
        var row = root.GameObject.AddComponent<UIPlaceRow>();
        row.plain = Theme.Ink;
        row.own = Color.Hex(0x1F6B3C);
        row.back = Kit.Image(root.GameObject, row.plain, 36);
        // Read after the possible resize above: 150 for the own row, 130 for the others. The sums
        // below depend on that order.
        float h = root.sizeDelta.Y;
        row.rank = Kit.Label("Rank", root.GameObject, "", 52, new Vector2(0, 0.5f), new Vector2(150, h - 30), new Vector2(90, 0), Theme.Gold);
        var pic = Kit.Node("Picture", root.GameObject, new Vector2(0, 0.5f), new Vector2(h - 30, h - 30), new Vector2(150 + 25 + (h - 30) / 2, 0))
            .GameObject.AddComponent<RawImage>();
        pic.raycastTarget = false;
        pic.texture = Icons.Avatar;
        // Tinted like the row, this covers the corners of the square picture so it looks round. It
        // is 2 units larger than the picture, which hides the edges as well.
        Kit.Icon("Round", pic.GameObject, Icons.RoundMask, Kit.Center, new Vector2(h - 28, h - 28), Vector2.Zero).color = row.plain;
        row.picture = pic;
        row.defaultPicture = Icons.Avatar;
        // Rank column, gap, picture, gap: 150 + 25 + 100 + 25 = 300 in a list row. With 200 kept
        // on the right for the score, the name gets 920 - 300 - 200 = 420.
        float nameLeft = 150 + 25 + (h - 30) + 25;
        float nameWidth = root.sizeDelta.X - nameLeft - 200;
        row.playerName = Kit.Label("Name", root.GameObject, "", 48, new Vector2(0, 0.5f), new Vector2(nameWidth, h - 30), new Vector2(nameLeft + nameWidth / 2, 0), Theme.Text, TextAlign.MiddleLeft);
        row.score = Kit.Label("Score", root.GameObject, "", 56, new Vector2(1, 0.5f), new Vector2(170, h - 30), new Vector2(-105, 0), Theme.Gold, TextAlign.MiddleRight);
        // The mask follows the row's colour, so the own place's picture stays round on its green.
        root.GameObject.AddComponent<MaskTint>().Set(row.back, pic.GameObject.Find("Round")!.GetRequired<Image>());
        return row;
    }

    static void Achievements(GameObject column, UIGamesScreens screens)
    {
        var view = View(column, "Achievements", "ACHIEVEMENTS", screens, screens.LoadAchievements, out var status, out var retry);
        screens.achievementsView = view;
        screens.achievementsStatus = status;
        screens.achievementsRetry = retry;
        screens.achievementsCount = Kit.Label("Count", view, "", 50, Kit.Top, new Vector2(800, 80), new Vector2(0, -235), Theme.Muted);
        // Seven rows, one every 166, reach from 320 to 1466 below the top. Nothing scrolls here,
        // so more or taller rows need room found for them.
        const float h = 150, gap = 16;
        for (int i = 0; i < GameServicesLimits.Achievements; i++)
        {
            var root = Kit.Node($"Achievement{i + 1}", view, Kit.Top, new Vector2(ListWidth, h), new Vector2(0, -320 - h / 2 - i * (h + gap)));
            var row = root.GameObject.AddComponent<UIAchievementRow>();
            row.lockedBack = Theme.Ink.WithAlpha(0.8f);
            row.unlockedBack = Theme.Card;
            row.lockedMedal = Color.Hex(0x55507A);
            row.unlockedMedal = Theme.Gold;
            row.back = Kit.Image(root.GameObject, row.lockedBack, 40);
            row.medal = Kit.Panel("Medal", root.GameObject, new Vector2(0, 0.5f), new Vector2(h - 30, h - 30), new Vector2(30 + (h - 30) / 2, 0), row.lockedMedal, (h - 30) / 2);
            row.badge = Kit.Label("Badge", row.medal.GameObject, "?", 70, Kit.Center, new Vector2(h - 50, h - 50), Vector2.Zero, Theme.Ink);
            row.badge.shadow = null;
            // The medal and its margins take 180, which leaves 750 for the title.
            float left = 30 + (h - 30) + 30, width = ListWidth - left - 30;
            row.title = Kit.Label("Title", root.GameObject, "", 56, new Vector2(0, 0.5f), new Vector2(width, 70), new Vector2(left + width / 2, 28), Theme.Text, TextAlign.MiddleLeft);
            const float bar = 240;
            // The detail line gives up 240 for the progress bar and 30 for a gap: it ends at 660
            // and the bar starts at 690.
            float detailWidth = width - bar - 30;
            row.detail = Kit.Label("Detail", root.GameObject, "", 36, new Vector2(0, 0.5f), new Vector2(detailWidth, 50), new Vector2(left + detailWidth / 2, -38), Theme.Muted, TextAlign.MiddleLeft, bold: false);
            var track = Kit.Panel("Progress", root.GameObject, new Vector2(1, 0.5f), new Vector2(bar, 22), new Vector2(-30 - bar / 2, -38), Theme.Ink, 11);
            var fill = Kit.Stretched("Fill", track.GameObject);
            // The pivot is on the left edge, so a change of horizontal scale fills the bar from
            // the left and not from its middle.
            fill.pivot = new Vector2(0, 0.5f);
            Kit.Image(fill.GameObject, Theme.Gold, 11);
            row.progressFill = fill;
            screens.achievementRows.Add(row);
            root.GameObject.SetActive(false);
        }
        screens.achievementsCount.GameObject.SetActive(false);
    }
}

/// <summary>How many rows the screens hold: the top places, the places round the player, the achievements.</summary>
internal static class GameServicesLimits
{
    /// <summary>
    /// These counts size the loops that build the rows, and Top also appears in the list's heading.
    /// The list's height follows Top and Around by itself, but the achievements' stack just grows
    /// downwards.
    /// </summary>
    public const int Top = 50, Around = 5, Achievements = 7;
}

/// <summary>Keeps a picture's rounding mask in its row's colour when the row's colour changes.</summary>
internal sealed class MaskTint : Behaviour
{
    /// <summary>
    /// Both are null until Set is called, and LateUpdate does nothing until then.
    /// </summary>
    Image? source, mask;

    /// <summary>
    /// Only remembers the two images; the colour itself is copied at the next LateUpdate.
    /// </summary>
    public void Set(Image from, Image to)
    {
        source = from;
        mask = to;
    }

    protected override void LateUpdate()
    {
        // Runs after the frame's updates, so a row recoloured in one of them has its mask matched
        // in the same frame. Alpha is forced to 1, because a see-through mask would let the
        // picture's corners show. The comparison skips the write when nothing has changed.
        if (source != null && mask != null && mask.color != source.color.WithAlpha(1)) mask.color = source.color.WithAlpha(1);
    }
}
