/*
 * Builds two overlays in code: the profile panel, whose four cards share one canvas, and the
 * sign-in dialog on a higher canvas. Build creates the ProfileManager and passes it, with the view
 * node, to one method per card; each method stores the nodes it makes in the manager's fields, and
 * Build then hides the views. LoginDialog fills a SocialLoginView in the same way. Card,
 * CloseButton, Field and Problem supply the shared pieces. Most button handlers look their target
 * up through Instance when pressed, so they follow whichever instance is current and do nothing to
 * a missing one.
 */
using Quelbrod.Game.Scene;
using Quelbrod.Game.Social;
using Quelbrod.Game.Sound;
using Quelbrod.Game.Ui.Lists;

namespace Quelbrod.Game.Ui.Build;

/// <summary>
/// The profile panel (enter-name, profile, friends and error views over a dimming panel) and the social
/// sign-in dialog, each on a canvas of its own above the pages and below the pop-up.
/// </summary>
internal static class ProfilePanel
{
    /// <summary>
    /// Both fit between the orders in ScreensScene: above the pages at 0, below the swap overlay at
    /// 40 and the pop-up at 60. The sign-in dialog must stay the higher of the two, because it
    /// opens over the profile panel.
    /// </summary>
    public const int PanelOrder = 20, LoginOrder = 25;

    /// <summary>
    /// Looks the sound up on every press instead of holding it, so it follows the current
    /// SoundManager. With no instance, PlaySound is still called, with null.
    /// </summary>
    static void Click() => SoundManager.PlaySound(SoundManager.Instance?.button);

    /// <summary>
    /// The order matters: the canvas and fade are set first, the card methods fill in the section
    /// fields, and HideAllView runs last, once there are sections to hide.
    /// </summary>
    public static ProfileManager Build()
    {
        var root = new GameObject("ProfileManager");
        var canvas = Kit.CanvasRoot("Canvas", PanelOrder, root);
        var view = Kit.Stretched("View", canvas).GameObject;
        var pm = root.AddComponent<ProfileManager>();
        pm.canvas = canvas;
        // Made before the cards so that they draw over it. It starts fully transparent, yet it
        // still catches the pointer, which keeps presses from reaching the page below while the
        // view is active.
        pm.panelFade = Kit.Image(Kit.Stretched("Panel", view).GameObject, Palette.Overlay.WithAlpha(0), catchesPointer: true);

        EnterName(pm, view);
        Profile(pm, view);
        Friends(pm, view);
        Error(pm, view);
        pm.defaultProfilePicTexture = Multiplayer.RandomUser.defaultUserTexture;
        pm.HideAllView();
        return pm;
    }

    /// <summary>The same card as the pop-up's: bevelled purple, the close button inside the corner.</summary>
    static RectTransform Card(string name, GameObject parent, Vector2 size)
    {
        var box = Kit.Node(name, parent, Kit.Center, size, Vector2.Zero);
        // The face catches the pointer itself, so a press on an empty part of the card stops here.
        // Face and edge take the same 60, which keeps the border on the face's outline.
        Kit.Image(box.GameObject, Theme.Card, 60, catchesPointer: true);
        Kit.Image(Kit.Stretched("Edge", box.GameObject).GameObject, Theme.CardEdge, 60).outlineWidth = 6;
        return box;
    }

    /// <summary>
    /// Plays the click before running close, so callers pass only the closing step. The 96-wide
    /// button is centred 82 in from the corner, so it covers 34 to 130 units from the top and right
    /// edges; titles must end before that.
    /// </summary>
    static void CloseButton(string name, GameObject card, Action close) =>
        Kit.RoundButton(name, card, null, "×", Theme.Red, Kit.TopRight, 96, new Vector2(-82, -82), () =>
        {
            Click();
            close();
        });

    /// <summary>A white text field with a grey hint; <paramref name="shown"/> replaces the typed text on screen (passwords).</summary>
    internal static InputField Field(string name, GameObject parent, string hint, Vector2 position, int limit, float width = 760, bool hidden = false)
    {
        var field = Kit.Panel(name, parent, Kit.Center, new Vector2(width, 120), position, Color.Hex(0xF4F6FF), 36);
        // The InputField on this object needs pointer hits, so the panel's graphic is made a
        // target here.
        field.raycastTarget = true;
        var input = field.GameObject.AddComponent<InputField>();
        input.characterLimit = limit;
        // The text is 60 narrower than the box, 30 free on each side: a 760 field gets 700 for its
        // text. LoginDialog relies on that 700 for its password dots.
        var typed = Kit.Label("Text", field.GameObject, "", 52, Kit.Center, new Vector2(width - 60, 100), Vector2.Zero, Theme.Ink, bold: false);
        typed.shadow = null;
        var placeholder = Kit.Label("Placeholder", field.GameObject, hint, 52, Kit.Center, new Vector2(width - 60, 100), Vector2.Zero, Color.Hex(0x8A90A6), bold: false);
        placeholder.shadow = null;
        input.textComponent = typed;
        input.placeholder = placeholder;
        // Only the drawing of the typed text is switched off; the input still holds it as
        // textComponent. A caller that passes hidden must show something in its place, as
        // LoginDialog does with its dots.
        if (hidden) typed.GameObject.SetActive(false);
        return input;
    }

    static void EnterName(ProfileManager pm, GameObject view)
    {
        var box = Card("EnterName", view, new Vector2(900, 640));
        pm.enterNameSection = box.GameObject;
        // At 600 wide the title ends 300 right of centre, short of the close button, which starts
        // at 320 on this 900-wide card.
        Kit.Label("Title", box.GameObject, "ENTER YOUR NAME", 64, Kit.Top, new Vector2(600, 110), new Vector2(0, -90), Theme.Gold);
        pm.nameInput = Field("NameInput", box.GameObject, "Your name", new Vector2(0, 15), 16);
        // The field spans -45 to 75 and this line -125 to -65, so a message appears under the
        // field without covering it.
        pm.nameProblem = Problem(box.GameObject, new Vector2(0, -95));
        Kit.Button("SaveName", box.GameObject, "SAVE", Theme.Green, Kit.Bottom, new Vector2(420, 150), new Vector2(0, 115), () =>
        {
            Click();
            ProfileManager.Instance?.SetName();
        }, 64);
        CloseButton("CloseName", box.GameObject, () => ProfileManager.Instance?.CloseEnterNameSection());
    }

    /// <summary>The line under a name field that says why the name was not taken.</summary>
    static Text Problem(GameObject parent, Vector2 position)
    {
        var label = Kit.Label("NameProblem", parent, "", 42, Kit.Center, new Vector2(760, 60), position, Color.Hex(0xFFB4B8));
        // Starts both empty and inactive, so reporting a problem takes two steps: set the text and
        // activate the object.
        label.GameObject.SetActive(false);
        return label;
    }

    static void Profile(ProfileManager pm, GameObject view)
    {
        var box = Card("Profile", view, new Vector2(920, 1220));
        pm.profileSection = box.GameObject;
        Kit.Label("Title", box.GameObject, "PROFILE", 72, Kit.Top, new Vector2(600, 110), new Vector2(0, -90), Theme.Gold);
        // The picture, best score, name field and its problem line hang from this node, so their
        // positions are relative to it. Add 150 to a centred child's y to get its place on the
        // card.
        var player = Kit.Node("PlayerProfile", box.GameObject, Kit.Center, new Vector2(820, 640), new Vector2(0, 150));
        var pic = Kit.Node("Pic", player.GameObject, Kit.Top, new Vector2(300, 300), new Vector2(0, -150));
        var disc = Kit.Image(pic.GameObject, Theme.Ink);
        disc.type = ImageType.Filled;
        var holder = Kit.Node("PicHolder", pic.GameObject, Kit.Center, new Vector2(220, 220), Vector2.Zero);
        var image = Kit.Node("Image", holder.GameObject).Stretch().GameObject.AddComponent<RawImage>();
        image.raycastTarget = false;
        image.texture = Icons.Avatar;
        // Hides the square picture's corners under the disc's own colour, so the picture looks
        // round. The colour must match the disc, and the mask is 2 larger than the 220 picture so
        // that no sliver shows at the rim.
        Kit.Icon("Round", image.GameObject, Icons.RoundMask, Kit.Center, new Vector2(222, 222), Vector2.Zero).color = Theme.Ink;
        var ring = Kit.Image(Kit.Stretched("Edge", pic.GameObject).GameObject, Theme.SelfRing.WithAlpha(0.6f));
        ring.type = ImageType.Filled;
        ring.outlineWidth = 10;
        pm.profilePicture = image;
        var star = Kit.Node("Star", player.GameObject, Kit.Center, new Vector2(500, 80), new Vector2(0, -40));
        pm.starInfo = Kit.Label("StarInfo", star.GameObject, "BEST 0", 52, Kit.Center, new Vector2(480, 76), Vector2.Zero, Theme.Gold);
        // The name and its SAVE share a row, so the card has no empty foot while there is nothing to save.
        pm.profileNameInput = Field("InputField", player.GameObject, "Your name", new Vector2(-110, -200), 16, width: 560);
        pm.profileNameProblem = Problem(player.GameObject, new Vector2(0, -280));

        Record(pm, box.GameObject);
        var buttons = Kit.Node("Buttons", box.GameObject, Kit.Center, new Vector2(820, 150), new Vector2(0, -420));
        // RowLayout resets each active child's x in LateUpdate, so the zero positions given to the
        // buttons are only a start. Two 400-wide buttons with a gap of 20 total 820 and land at
        // -210 and 210; if one is hidden, the other moves to 0.
        buttons.GameObject.AddComponent<RowLayout>().spacing = 20;
        var social = Kit.Button("FacebookButton", buttons.GameObject, "CONNECT", Theme.Blue, Kit.Center, new Vector2(400, 150), Vector2.Zero, () =>
        {
            Click();
            ProfileManager.Instance?.ConnectOrLogOutToFacebook();
        }, 56);
        // The label answers to "Text" as the sign-in state reads it.
        var label = social.GameObject.Find("Face/Label")!;
        // From here on the node is Face/Text, so a search for Face/Label under this button no
        // longer finds it.
        label.Name = "Text";
        pm.facebookButtonText = label.GetRequired<Text>();
        Kit.Button("FriendsButton", buttons.GameObject, "FRIENDS", Theme.Purple, Kit.Center, new Vector2(400, 150), Vector2.Zero, () =>
        {
            Click();
            // A static call, so unlike the neighbouring handlers it runs even with no
            // ProfileManager instance.
            ProfileManager.ShowFriends();
        }, 56);
        // Hangs from the card, not from the player node, so its y must be kept in step by hand:
        // the name field is at 150 - 200 = -50, the same as here. The field ends at x 170 and this
        // button starts at 195. The GameObject is stored so that the whole button can be shown or
        // hidden.
        pm.saveButton = Kit.Button("Save", box.GameObject, "SAVE", Theme.Green, Kit.Center, new Vector2(210, 124), new Vector2(300, -50), () =>
        {
            Click();
            ProfileManager.Instance?.SaveProfile();
        }, 52).GameObject;
        CloseButton("CloseProfile", box.GameObject, () => ProfileManager.Instance?.CloseProfile());
    }

    /// <summary>The player's record in four tiles: games, wins, losses, best streak.</summary>
    static void Record(ProfileManager pm, GameObject box)
    {
        var row = Kit.Node("Record", box, Kit.Center, new Vector2(820, 140), new Vector2(0, -250));
        row.GameObject.AddComponent<RowLayout>().spacing = 16;
        // Returns only the number's label, since the caption stays fixed. Four tiles of 193 plus
        // three gaps of 16 make 820, exactly the row's width, so a fifth tile needs narrower ones.
        Text Tile(string name, string caption)
        {
            var tile = Kit.Panel(name, row.GameObject, Kit.Center, new Vector2(193, 140), Vector2.Zero, Theme.Ink.WithAlpha(0.6f), 30);
            Kit.Label("Caption", tile.GameObject, caption, 30, Kit.Bottom, new Vector2(180, 44), new Vector2(0, 30), Theme.Muted);
            return Kit.Label("Value", tile.GameObject, "0", 60, Kit.Top, new Vector2(180, 76), new Vector2(0, -48), Theme.Gold);
        }
        // RowLayout places children in their order under the row, so the order of these calls is
        // the order on screen, left to right.
        pm.gamesValue = Tile("Games", "GAMES");
        pm.winsValue = Tile("Wins", "WINS");
        pm.lossesValue = Tile("Losses", "LOSSES");
        pm.bestStreakValue = Tile("BestStreak", "BEST STREAK");
    }

    static void Friends(ProfileManager pm, GameObject view)
    {
        var box = Card("Friends", view, new Vector2(940, 1500));
        pm.friendsSection = box.GameObject;
        Kit.Label("Title", box.GameObject, "FRIENDS", 72, Kit.Top, new Vector2(600, 110), new Vector2(0, -90), Theme.Gold);

        // Hands over the method, not a finished row, so the template can build rows when it needs
        // them.
        pm.friendRowTemplate = new Template("FriendRow", FriendRow);
        var list = Kit.Node("FriendList", box.GameObject, Kit.Center, new Vector2(860, 1120), new Vector2(0, -60));
        // Clips the rows to the list's rectangle, as the content grows taller than the 1120 it
        // shows.
        list.GameObject.AddComponent<Mask>();
        Kit.Image(list.GameObject, Theme.Ink.WithAlpha(0.35f), 40, catchesPointer: true);
        var rows = Kit.Node("PutItemsUnderThisObject", list.GameObject).Place(Kit.Top, new Vector2(860, 0), Vector2.Zero, Kit.Top);
        rows.anchorMin = new Vector2(0, 1);
        rows.anchorMax = new Vector2(1, 1);
        // Must follow the anchor change. With anchors stretched from left to right, sizeDelta is
        // added to the parent's width, so the 860 set by Place would give 1720; zero makes the
        // content as wide as the list. The height also starts at zero, to be set from the rows.
        rows.sizeDelta = new Vector2(0, 0);
        var grid = rows.GameObject.AddComponent<GridLayoutGroup>();
        grid.columns = 1;
        // Matches the size FriendRow builds. One column of 820 with 20 of padding on each side
        // fills the 860 list, so change these together.
        grid.cellSize = new Vector2(820, 180);
        grid.spacing = new Vector2(0, 16);
        grid.padding = new Vector2(20, 20);
        rows.GameObject.AddComponent<GridHeightFitter>();
        var scroll = list.GameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        scroll.content = rows;
        pm.friendList = list.GameObject;
        pm.friendRowsParent = rows.Transform;

        // This message, the spinner and the login option are all centred at (0, 40) and left
        // active here. They would overlap if shown together, so the manager's fields are used to
        // choose between them.
        pm.noFriendsFound = Kit.Label("NoFriendsFound", box.GameObject, "No friends found.\nMake friends on the friends page, then look again.",
            50, Kit.Center, new Vector2(800, 300), new Vector2(0, 40), Theme.Muted, bold: false).GameObject;
        var loading = Kit.Icon("Loading", box.GameObject, Icons.Spinner, Kit.Center, new Vector2(150, 150), new Vector2(0, 40));
        loading.GameObject.AddComponent<Loading>();
        pm.loading = loading.GameObject;

        var login = Kit.Node("LoginOption", box.GameObject, Kit.Center, new Vector2(820, 520), new Vector2(0, 40));
        Kit.Label("Why", login.GameObject, "Sign in to see your friends\nand challenge them to a race.", 52, Kit.Top, new Vector2(800, 220),
            new Vector2(0, -110), Theme.Text, bold: false);
        Kit.Button("ConnectButton", login.GameObject, "CONNECT", Theme.Blue, Kit.Bottom, new Vector2(480, 150), new Vector2(0, 110), () =>
        {
            Click();
            ProfileManager.Instance?.ConnectFromFriends();
        }, 60);
        pm.loginOption = login.GameObject;
        pm.inviteFriendButton = Kit.Button("InviteFriendButton", box.GameObject, "INVITE", Theme.Green, Kit.Bottom, new Vector2(420, 130),
            new Vector2(0, 100), () => ProfileManager.Instance?.InviteFriend(), 56).GameObject;
        CloseButton("CloseFriends", box.GameObject, () => ProfileManager.Instance?.Close());
    }

    /// <summary>One friend: picture, name and the challenge button with its label, tint and wait indicator.</summary>
    static GameObject FriendRow()
    {
        // Built without a parent, because the row is returned for its user to place.
        var row = Kit.Node("FriendRow", null).Place(Kit.Center, new Vector2(820, 180), Vector2.Zero, Kit.Center);
        Kit.Image(row.GameObject, Theme.Card, 40);
        var disc = Kit.Node("Disc", row.GameObject, new Vector2(0, 0.5f), new Vector2(140, 140), new Vector2(95, 0));
        var back = Kit.Image(disc.GameObject, Theme.Ink);
        back.type = ImageType.Filled;
        var pic = Kit.Node("Picture", disc.GameObject, Kit.Center, new Vector2(110, 110), Vector2.Zero).GameObject.AddComponent<RawImage>();
        pic.raycastTarget = false;
        pic.texture = Icons.Avatar;
        Kit.Icon("Round", pic.GameObject, Icons.RoundMask, Kit.Center, new Vector2(112, 112), Vector2.Zero).color = Theme.Card;
        // Across the 820 row the disc takes 25 to 165, the name 190 to 520 and the button 550 to
        // 800, so a wider name box would run under the button.
        var name = Kit.Label("Name", row.GameObject, "", 48, new Vector2(0, 0.5f), new Vector2(330, 120), new Vector2(355, 0), align: TextAlign.MiddleLeft);

        var card = row.GameObject.AddComponent<UIProfile>();
        card.profilePic = pic;
        card.defaultPicture = Icons.Avatar;
        card.nameText = name;
        // This row has no timer or countdown graphic to assign, so the timer display must stay
        // off.
        card.isToShowTimer = false;

        var button = Kit.Node("ChallengeButton", row.GameObject, new Vector2(1, 0.5f), new Vector2(250, 120), new Vector2(-145, 0));
        var face = Kit.Image(Kit.Stretched("Image", button.GameObject).GameObject, Theme.Orange.Face, 36, catchesPointer: true);
        // A shade rather than a colour, so the edge goes grey with the face once sent.
        Kit.Image(Kit.Stretched("Edge", face.GameObject).GameObject, Color.Black.WithAlpha(0.3f), 36).outlineWidth = 5;
        var text = Kit.Label("Text", button.GameObject, "CHALLENGE", 44, Kit.Center, new Vector2(220, 100), Vector2.Zero);
        text.shadow = Theme.Orange.Edge;
        var wait = Kit.Icon("Loading", button.GameObject, Icons.Spinner, Kit.Center, new Vector2(80, 80), Vector2.Zero);
        wait.GameObject.AddComponent<Loading>();
        // Shares the button's centre with the label, so it starts hidden and should not be shown
        // over the text.
        wait.GameObject.SetActive(false);
        // The handler captures the card made in this same call, so a press challenges the friend
        // in this row and needs no lookup or index.
        button.GameObject.AddComponent<Button>().AddListener(() =>
        {
            Click();
            card.Challenge();
        });
        return row.GameObject;
    }

    /// <summary>
    /// The message starts empty and is filled through pm.errorMessage. There is no corner close
    /// button on this card: OK is the way out, and it closes the panel through the manager.
    /// </summary>
    static void Error(ProfileManager pm, GameObject view)
    {
        var box = Card("Error", view, new Vector2(880, 540));
        pm.errorSection = box.GameObject;
        pm.errorMessage = Kit.Label("Message", box.GameObject, "", 60, Kit.Center, new Vector2(760, 240), new Vector2(0, 70));
        Kit.Button("ErrorOk", box.GameObject, "OK", Theme.Slate, Kit.Bottom, new Vector2(340, 150), new Vector2(0, 110), () =>
        {
            Click();
            ProfileManager.Instance?.Close();
        }, 60);
    }

    /// <summary>The sign-in dialog the social network opens: over the profile panel, under pop-ups.</summary>
    public static SocialLoginView LoginDialog()
    {
        var root = new GameObject("SocialLogin");
        var canvas = Kit.CanvasRoot("Canvas", LoginOrder, root);
        // Covers the whole canvas and catches the pointer, so the profile panel underneath cannot
        // be pressed while the dialog is up.
        Kit.Image(Kit.Stretched("Panel", canvas).GameObject, Theme.Ink.WithAlpha(0.85f), catchesPointer: true);
        var box = Card("LoginBox", canvas, new Vector2(920, 1380));
        var v = root.AddComponent<SocialLoginView>();
        v.canvas = canvas;
        v.title = Kit.Label("Title", box.GameObject, "SIGN IN", 72, Kit.Top, new Vector2(700, 110), new Vector2(0, -90), Theme.Gold);
        v.permissions = Kit.Label("Permissions", box.GameObject, "", 38, Kit.Top, new Vector2(800, 100), new Vector2(0, -200), Theme.Muted, bold: false);
        // The three fields step down by 150 from 340 to 190 to 40; at 120 high, that leaves 30
        // between them.
        v.userNameInput = Field("UserNameInput", box.GameObject, "User name", new Vector2(0, 340), 32);
        v.passwordInput = Field("PasswordInput", box.GameObject, "Password", new Vector2(0, 190), 64, hidden: true);
        // Drawn inside the password field in place of the typed label that hidden switched off.
        // Size, width and colour repeat those in Field, so the dots sit where the text would.
        v.passwordDots = Kit.Label("Dots", v.passwordInput.GameObject, "", 52, Kit.Center, new Vector2(700, 100), Vector2.Zero, Theme.Ink, bold: false);
        v.passwordDots.shadow = null;
        v.displayNameInput = Field("DisplayNameInput", box.GameObject, "Name shown to friends", new Vector2(0, 40), 32);
        // Kept beside the input so that the whole field, box and hint included, can be switched on
        // or off.
        v.displayNameField = v.displayNameInput.GameObject;
        v.message = Kit.Label("Message", box.GameObject, "", 42, Kit.Center, new Vector2(800, 110), new Vector2(0, -90), Theme.OpponentRing, bold: false);
        // Takes the same spot as the message, at y -90, and starts hidden, so the two should take
        // turns.
        v.busy = Kit.Icon("Busy", box.GameObject, Icons.Spinner, Kit.Center, new Vector2(100, 100), new Vector2(0, -90)).GameObject;
        v.busy.AddComponent<Loading>();
        v.busy.SetActive(false);
        v.submitButton = Kit.Button("SignInButton", box.GameObject, "SIGN IN", Theme.Green, Kit.Center, new Vector2(640, 150), new Vector2(0, -240), () =>
        {
            Click();
            SocialLoginView.Instance?.Submit();
        }, 60);
        // Depends on the node names Kit.Button gives its children. If those change, this lookup
        // and the one for switchLabel fail while the dialog is being built, not when a button is
        // pressed.
        v.submitLabel = v.submitButton.GameObject.Find("Face/Label")!.GetRequired<Text>();
        var toggle = Kit.Button("CreateAccountButton", box.GameObject, "CREATE ACCOUNT", Theme.Purple, Kit.Center, new Vector2(640, 130), new Vector2(0, -400), () =>
        {
            Click();
            SocialLoginView.Instance?.ToggleCreate();
        }, 50);
        v.switchLabel = toggle.GameObject.Find("Face/Label")!.GetRequired<Text>();
        Kit.Button("CancelButton", box.GameObject, "CANCEL", Theme.Red, Kit.Bottom, new Vector2(420, 130), new Vector2(0, 100), () =>
        {
            Click();
            SocialLoginView.Instance?.Cancel();
        }, 54);
        return v;
    }
}
