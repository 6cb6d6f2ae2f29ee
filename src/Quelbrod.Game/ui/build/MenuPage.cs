/*
 * Builds the menu page as a tree of objects and wires its buttons to components on the page's
 * root. Build places the card, coins and gift at the window's corners, then a centred column with
 * two groups, the play buttons and the settings rows, which change places by sliding sideways.
 * Labels that show a setting are not written by the press that changes it: ChoiceLabel and
 * SoundLabel read the stored value again in LateUpdate. The how-to-play card hangs on the page
 * itself and starts closed, and a settings button opens it.
 */
using Quelbrod.Game.Match;
using Quelbrod.Game.Sound;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Ui.Build;

/// <summary>The menu page: title, the local player's card, coins, the play buttons and the settings group.</summary>
internal static class MenuPage
{
    public const string Name = "Menu";
    const float SlideIn = 0.35f;

    /// <summary>
    /// Passes Build as a delegate, so calling this creates no objects by itself; the same name goes
    /// to the template and to the page's root.
    /// </summary>
    public static Template Template() => new(Name, Build);

    static GameObject Build()
    {
        var page = Kit.Stretched(Name, null).GameObject;
        // These components come before any button because the handlers below are methods bound to
        // these very instances.
        var buttons = page.AddComponent<UIButton>();
        var menu = page.AddComponent<UIMenu>();
        var anim = page.AddComponent<Animator>();

        // Covers the whole page and catches the pointer, so a press that misses the buttons ends
        // here instead of reaching what lies behind the page.
        var backdrop = Kit.Image(Kit.Stretched("Backdrop", page).GameObject, Color.White.WithAlpha(0.93f), catchesPointer: true);
        backdrop.sprite = Icons.Backdrop;

        // The player's own card opens the profile: name, sign-in and friends.
        var card = Widgets.Profile("PlayerCard", page, Kit.TopLeft, new Vector2(210, -150), 150, Theme.SelfRing, withTimer: false, self: true);
        // The disc becomes a pointer target so that a press on it can reach the Button added to
        // the card in the next step.
        card.GameObject.Find("Disc")!.GetRequired<Image>().raycastTarget = true;
        card.GameObject.AddComponent<Button>().AddListener(buttons.OpenProfile);
        Store.Build.StoreButtons.CoinPill(Widgets.Coins(page, Kit.TopRight, new Vector2(-190, -90)), buttons);
        Store.Build.StoreButtons.MenuGift(page, buttons, Kit.TopRight, new Vector2(-230, -210));

        // The title and the buttons keep their portrait arrangement in a column at the middle of any window;
        // the column clips the slide between the two button groups, so a wide window shows no more of it.
        var home = Kit.Node("Home", page, Kit.Center, Kit.Design, Vector2.Zero);
        home.GameObject.AddComponent<Mask>();
        Title(home.GameObject);

        var menuGroup = Kit.Node("MenuButtons", home.GameObject, Kit.Center, new Vector2(900, 700), new Vector2(0, -380));
        // UIMenu gets the outer group, while the buttons go on the Content node made from it
        // below. A button hung directly on the group would move only as far as the group and miss
        // the second half of the slide.
        menu.menuButtons = menuGroup.GameObject;
        var group = SlideContent(menuGroup);
        // Two people on this machine; above the classic buttons, which keep their places.
        Kit.Button("PassAndPlay", group.GameObject, "PASS & PLAY", Theme.Purple, Kit.Center, new Vector2(820, 150), new Vector2(0, 430), buttons.PlayPassAndPlay, 66, Icons.Avatar);
        // Shares its line with the bot level: 620 wide at -100 spans -410 to 210, and 180 wide at
        // 320 spans 230 to 410. Together they fill the same 820 as the buttons above and below,
        // with a gap of 20.
        Kit.Button("PlayOffline", group.GameObject, "PLAY VS BOT", Theme.Green, Kit.Center, new Vector2(620, 190), new Vector2(-100, 230), buttons.PlayOffline, 60, Icons.SingleDie).keyDefault = true;
        // Beside the bot's button, the bot's level: each press steps easy → normal → hard and keeps the choice.
        var level = Kit.Button("BotLevel", group.GameObject, "BOT\nNORMAL", Theme.Green, Kit.Center, new Vector2(180, 190), new Vector2(320, 230), () =>
        {
            buttons.PlayButtonSound();
            MatchChoices.BotLevel = MatchChoices.Next(MatchChoices.BotLevel);
        }, 38);
        // Follow writes the label at once, so the "NORMAL" given above gives way to the stored
        // level before the page is returned.
        level.GameObject.AddComponent<ChoiceLabel>().Follow(level, () => "BOT\n" + MatchChoices.BotLevel.ToString().ToUpperInvariant());
        Kit.Button("PlayOnline", group.GameObject, "PLAY ONLINE", Theme.Blue, Kit.Center, new Vector2(820, 190), new Vector2(0, 10), buttons.PlayMultiplayer, 76, Icons.DoubleDice);
        // Two buttons of 400 and a spacing of 20 fill the row's 820 exactly. They are created at
        // position zero because RowLayout arranges them, so a new width here has to keep that sum.
        var row = Kit.Node("Row", group.GameObject, Kit.Center, new Vector2(820, 160), new Vector2(0, -200));
        row.GameObject.AddComponent<RowLayout>().spacing = 20;
        var store = Kit.Button("Store", row.GameObject, "STORE", Theme.Orange, Kit.Center, new Vector2(400, 160), Vector2.Zero, buttons.Purchase, 56, Icons.Coin);
        menu.storeButton = store.GameObject;
        Kit.Button("Settings", row.GameObject, "SETTINGS", Theme.Purple, Kit.Center, new Vector2(400, 160), Vector2.Zero, menu.ToggleSettingsButton, 50, Icons.Gear);
        var games = Kit.Node("GamesRow", group.GameObject, Kit.Center, new Vector2(820, 140), new Vector2(0, -390));
        games.GameObject.AddComponent<RowLayout>().spacing = 20;
        Kit.Button("Leaderboard", games.GameObject, "LEADERBOARD", Theme.Blue, Kit.Center, new Vector2(400, 140), Vector2.Zero, buttons.Leaderboard, 46);
        Kit.Button("Achievements", games.GameObject, "ACHIEVEMENTS", Theme.Slate, Kit.Center, new Vector2(400, 140), Vector2.Zero, buttons.Achievements, 46);

        // Taller than the play buttons' group: eight rows, reaching a little further down than the play buttons.
        var settingsGroup = Kit.Node("SettingsMore", home.GameObject, Kit.Center, new Vector2(900, 1100), new Vector2(-600, -380));
        menu.settingsMoreButton = settingsGroup.GameObject;
        var settings = SlideContent(settingsGroup);
        // Built before the settings rows because the how-to-play handler captures it. Its parent
        // is the page, not the column, so the column's mask does not clip it and the home clips do
        // not move it.
        var info = InfoPanel(page);
        PassAndPlayPanel.Build(page);
        SettingsRows(settings.GameObject, buttons, menu, info);

        // Down by the window's whole height, however tall the window is.
        anim.Clip("HideHomeSection", _ => Widgets.MoveTo(home, new Vector2(0, -(home.Canvas?.Size.Y ?? Kit.Design.Y)), SlideIn));
        anim.Clip("Home", _ => Widgets.MoveTo(home, Vector2.Zero, SlideIn));
        return page;
    }

    const float RowHeight = 120, RowStep = 135, FullRow = 820, HalfRow = 400;
    /// <summary>
    /// Gives a row's centre relative to the middle of the group: row 0 is at 475, row 3 at 475 -
    /// 405 = 70 and row 7 at -470. With a row height of 120 the rows reach from 535 down to -530,
    /// just inside the group's 1100, so a ninth row would need a smaller step or a taller group.
    /// </summary>
    static float RowY(int row) => 475 - row * RowStep;
    static Vector2 Row(int row, float x = 0) => new(x, RowY(row));

    /// <summary>Sound, its two levels, vibration, full screen, text size and the board's choice, then how to play,
    /// rating and back.</summary>
    static void SettingsRows(GameObject settings, UIButton buttons, UIMenu menu, GameObject info)
    {
        // The lookups of "Face/Label" and "Face/Icon" below rely on this button having both a text
        // and an icon, since Kit.Button leaves out the child for an empty label or a null icon.
        var sound = Kit.Button("Sound", settings, "SOUND: ON", Theme.Blue, Kit.Center, new Vector2(FullRow, RowHeight), Row(0), buttons.ToggleSound, 60, Icons.SoundOn);
        sound.keyDefault = true;
        sound.GameObject.AddComponent<SoundLabel>().label = sound.GameObject.Find("Face/Label")!.GetRequired<Text>();
        var soundIcon = settings.AddComponent<UISound>();
        soundIcon.soundOnSprite = Icons.SoundOn;
        soundIcon.soundOffSprite = Icons.SoundOff;
        soundIcon.soundImage = sound.GameObject.Find("Face/Icon")!.GetComponent<Image>();

        // The level is read through a delegate at each press and each label update, so the row
        // follows changes made elsewhere. Without a SoundManager instance the setter does nothing.
        LevelRow(settings, "Music", 1, () => SoundManager.musicLevel, level => SoundManager.Instance?.SetMusicLevel(level), buttons);
        LevelRow(settings, "Effects", 2, () => SoundManager.effectsLevel, level => SoundManager.Instance?.SetEffectsLevel(level), buttons);

        // Centres for two half-width buttons in one row: (820 - 400) / 2 = 210 to either side,
        // which leaves 20 between them and lines their outer edges up with the full-width rows.
        const float Left = -(FullRow - HalfRow) / 2, Right = (FullRow - HalfRow) / 2;
        Switch(settings, "Vibration", Row(3, Left), HalfRow, () => SoundManager.isVibration ? "VIBRATION: ON" : "VIBRATION: OFF", () =>
        {
            SoundManager.Instance?.SetVibration(!SoundManager.isVibration);
            // A nudge the player can feel at once says what the switch does.
            SoundManager.HapticMedium();
        }, buttons);
        // Without a DisplaySettings instance the pattern does not match, so the label says OFF.
        // The press then does nothing either, because ?. skips the whole call, including the
        // argument that reads the instance again.
        Switch(settings, "FullScreen", Row(3, Right), HalfRow, () => DisplaySettings.Instance is { isFullScreen: true } ? "FULL SCREEN: ON" : "FULL SCREEN: OFF",
            () => DisplaySettings.Instance?.SetFullScreen(!DisplaySettings.Instance.isFullScreen), buttons);
        Switch(settings, "TextSize", Row(4), FullRow, () => DisplaySettings.Instance is { isLargeText: true } ? "TEXT SIZE: LARGE" : "TEXT SIZE: NORMAL",
            () => DisplaySettings.Instance?.SetLargeText(!DisplaySettings.Instance.isLargeText), buttons);

        // Not made with Switch: here the click sound comes before the change, and the label is
        // smaller than a full-width Switch would give.
        var newBoard = Kit.Button("NewBoard", settings, "NEW BOARD EACH MATCH: OFF", Theme.Green, Kit.Center, new Vector2(FullRow, RowHeight), Row(5), () =>
        {
            buttons.PlayButtonSound();
            MatchChoices.NewBoardEachMatch = !MatchChoices.NewBoardEachMatch;
        }, 44);
        newBoard.GameObject.AddComponent<ChoiceLabel>().Follow(newBoard, () => MatchChoices.NewBoardEachMatch ? "NEW BOARD EACH MATCH: ON" : "NEW BOARD EACH MATCH: OFF");

        Kit.Button("HowToPlay", settings, "HOW TO PLAY", Theme.Purple, Kit.Center, new Vector2(HalfRow, RowHeight), Row(6, Left), () =>
        {
            buttons.PlayButtonSound();
            info.SetActive(true);
        }, 50);
        Kit.Button("Rate", settings, "RATE US", Theme.Orange, Kit.Center, new Vector2(HalfRow, RowHeight), Row(6, Right), buttons.Rate, 50);
        Kit.Button("SettingsBack", settings, "BACK", Theme.Slate, Kit.Center, new Vector2(FullRow, RowHeight), Row(7), menu.ToggleSettingsButton, 60);
    }

    /// <summary>A level in tenths between a minus and a plus button, shown as a share ("MUSIC 70%").</summary>
    static void LevelRow(GameObject settings, string name, int row, Func<int> level, Action<int> set, UIButton buttons)
    {
        // With side buttons of 170 centred at -325 and 325, their inner edges are at -240 and 240.
        // The pill is 820 - 340 - 40 = 440 wide and ends at -220 and 220, leaving 20 on each side.
        const float Step = 170;
        Kit.Button(name + "Down", settings, "-", Theme.Slate, Kit.Center, new Vector2(Step, RowHeight), Row(row, -(FullRow - Step) / 2), () =>
        {
            set(level() - 1);
            // Played after the new level is handed over, so the click is asked for with the change
            // already made.
            buttons.PlayButtonSound();
        }, 80);
        Kit.Button(name + "Up", settings, "+", Theme.Slate, Kit.Center, new Vector2(Step, RowHeight), Row(row, (FullRow - Step) / 2), () =>
        {
            set(level() + 1);
            buttons.PlayButtonSound();
        }, 80);
        // Lower than the row by Kit.Raise because it has no raised edge, with the same corner
        // radius as the buttons beside it: 120 * 0.3 = 36.
        var pill = Kit.Panel(name + "Level", settings, Kit.Center, new Vector2(FullRow - 2 * Step - 40, RowHeight - Kit.Raise), Row(row), Theme.Card, RowHeight * 0.3f);
        var label = Kit.Label("Label", pill.GameObject, "", 54, Kit.Center, new Vector2(FullRow - 2 * Step - 80, RowHeight - 30), Vector2.Zero);
        var caption = name.ToUpperInvariant();
        // Multiplies before dividing so that whole-number division does not turn a partial level
        // into 0: level 7 with a maximum of 10 gives 700 / 10 = 70.
        pill.GameObject.AddComponent<ChoiceLabel>().Follow(label, () => $"{caption} {level() * 100 / SoundManager.MaxLevel}%");
    }

    /// <summary>An on/off button whose label says the setting as it stands.</summary>
    static void Switch(GameObject settings, string name, Vector2 at, float width, Func<string> says, Action toggle, UIButton buttons)
    {
        // The first text comes from the same delegate that ChoiceLabel follows afterwards, so the
        // two cannot disagree. Half-width buttons get font size 44 instead of 60 to hold texts
        // such as "FULL SCREEN: OFF".
        var button = Kit.Button(name, settings, says(), Theme.Blue, Kit.Center, new Vector2(width, RowHeight), at, () =>
        {
            toggle();
            buttons.PlayButtonSound();
        }, width < FullRow ? 44 : 60);
        button.GameObject.AddComponent<ChoiceLabel>().Follow(button, says);
    }

    // The slide moves each group by 600 units; its buttons travel twice that, so the group that waits is off screen.
    static RectTransform SlideContent(RectTransform group)
    {
        // The settings group waits at -600 and its content at twice that, -1200. The right edge of
        // an 820 wide row is then at -790, well past the column's left edge at -540, where the
        // mask clips.
        var content = Kit.Stretched("Content", group.GameObject);
        content.GameObject.AddComponent<FollowParentX>();
        return content;
    }

    static void Title(GameObject home)
    {
        // Positions count from the top of the column, so y is negative: the title covers 360 to
        // 580 below the top and the subtitle 585 to 665. Moving one means checking the other.
        var die1 = Kit.Icon("TitleDie1", home, Icons.SingleDie, Kit.Top, new Vector2(160, 160), new Vector2(-400, -370));
        die1.Transform.LocalEulerAngles = new Vector3(0, 0, 14);
        var die2 = Kit.Icon("TitleDie2", home, Icons.SingleDie, Kit.Top, new Vector2(150, 150), new Vector2(395, -600));
        die2.Transform.LocalEulerAngles = new Vector3(0, 0, -18);
        var title = Kit.Label("Title", home, "QUELBROD", 180, Kit.Top, new Vector2(1000, 220), new Vector2(0, -470), Theme.Gold);
        title.shadow = Color.Hex(0x8A4B00);
        Kit.Label("Subtitle", home, "ROLL  ·  CLIMB  ·  RACE", 52, Kit.Top, new Vector2(900, 80), new Vector2(0, -625), Theme.Muted);
    }

    /// <summary>The how-to-play card, closed until the settings button opens it.</summary>
    static GameObject InfoPanel(GameObject page)
    {
        var root = Kit.Stretched("GameInfo", page);
        // Darkens the page and catches the pointer, so the menu's buttons cannot be pressed while
        // the card is open.
        Kit.Image(root.GameObject, Color.Black.WithAlpha(0.7f), catchesPointer: true);
        var info = root.GameObject.AddComponent<UIGameInfo>();
        var card = Kit.Panel("Card", root.GameObject, Kit.Center, new Vector2(920, 1300), Vector2.Zero, Theme.Card, 60);
        var edge = Kit.Image(Kit.Stretched("Edge", card.GameObject).GameObject, Theme.CardEdge, 60);
        edge.outlineWidth = 6;
        Kit.Label("Heading", card.GameObject, "HOW TO PLAY", 80, Kit.Top, new Vector2(800, 120), new Vector2(0, -110), Theme.Gold);
        var body = Kit.Label("Rules", card.GameObject,
            "Race your figure along the board to the last square before your opponent.\n\n" +
            "On your turn pick a die and swipe up to throw it. You have 15 seconds: the last 5 count down on your card, and then the turn passes.\n\n" +
            "Single die: always there. Double dice: twice a match, you walk the sum.\n" +
            "Bomb die: once a match. You stay put and your opponent goes back as many squares as it shows.\n\n" +
            "Only the ladders and snakes in your colour (blue) act on you; the red ones are your opponent's, and you pass over them.\n\n" +
            "Finish exactly on the last square: a throw that goes past it is lost, and you stay where you are.",
            44, Kit.Center, new Vector2(800, 860), new Vector2(0, 20), Theme.Text, TextAlign.UpperLeft, bold: false);
        body.bestFit = true;
        info.rules = body.GameObject;
        // Built from the hint list, so a hint added there appears here too. Both texts start 450
        // above the card's centre, but the hints end at -250, above the replay button's top at
        // -285. The rules run down to -410 and would overlap that button if both were visible.
        var hints = Kit.Label("HintList", card.GameObject,
            string.Join("\n\n", FirstMatchHints.All.Select(h => "• " + FirstMatchHints.Text(h))),
            44, Kit.Center, new Vector2(800, 700), new Vector2(0, 100), Theme.Text, TextAlign.UpperLeft, bold: false);
        info.hints = hints.GameObject;
        var replay = Kit.Button("ReplayHints", card.GameObject, UIGameInfo.ReplayAsk, Theme.Purple, Kit.Bottom, new Vector2(800, 130), new Vector2(0, 300), info.ReplayHints, 50);
        info.replayButton = replay.GameObject;
        info.replayLabel = replay.GameObject.Find("Face/Label")!.GetRequired<Text>();
        var toggle = Kit.Button("Hints", card.GameObject, "HINTS", Theme.Blue, Kit.Bottom, new Vector2(370, 150), new Vector2(-205, 120), info.ToggleHints, 64);
        info.hintsButtonLabel = toggle.GameObject.Find("Face/Label")!.GetRequired<Text>();
        Kit.Button("GotIt", card.GameObject, "GOT IT", Theme.Green, Kit.Bottom, new Vector2(370, 150), new Vector2(205, 120), info.Hide, 64).keyDefault = true;
        // Comes after the assignments above, so the component already holds the rules, the hints
        // and the buttons when it is told to leave the hints out.
        info.ShowHints(false);
        root.GameObject.SetActive(false);
        return root.GameObject;
    }
}

/// <summary>Keeps a button's label on a stored choice, whoever changed it.</summary>
internal sealed class ChoiceLabel : Behaviour
{
    Text? label;
    Func<string> say = () => "";

    /// <summary>
    /// A button made without a text has no "Face/Label"; the label is then null and the component
    /// does nothing.
    /// </summary>
    public void Follow(Button button, Func<string> text) => Follow(button.GameObject.Find("Face/Label")?.GetComponent<Text>(), text);

    public void Follow(Text? text, Func<string> value)
    {
        label = text;
        say = value;
        // Called directly so that the text is right at once, not only after the next frame's
        // update.
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (label == null) return;
        // Runs every frame while there is a label, so the delegate should be cheap and change
        // nothing. The text is assigned only when it differs.
        var text = say();
        if (label.text != text) label.text = text;
    }
}

/// <summary>Says in words whether sound is on, beside the speaker icon.</summary>
internal sealed class SoundLabel : Behaviour
{
    /// <summary>
    /// Must be set by whoever adds the component, before its first LateUpdate, which reads it
    /// without a null check.
    /// </summary>
    public Text label = null!;

    protected override void LateUpdate()
    {
        var text = SoundManager.isSound ? "SOUND: ON" : "SOUND: OFF";
        if (label.text != text) label.text = text;
    }
}
