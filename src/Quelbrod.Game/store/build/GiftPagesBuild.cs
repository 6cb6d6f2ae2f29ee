/*
 * Builds two gift pages as object trees in code and wires them to the components that run them,
 * UIFreeGift and UICharacterGift. Each Template holds a page's name and its build method, which
 * returns the finished root. Both build methods get their gift box from Box, put the button on it
 * themselves and hand its animator to the page component, while OpenLid plays the opening as a
 * coroutine. ShowOnOpen sits beside UIFreeGift on the free-gift page and polls it to decide when
 * the confetti appears.
 */
using Quelbrod.Game.Ui.Build;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Store.Build;

/// <summary>The two gift pages: the free-gift box and the character box the car brings.</summary>
internal static class GiftPagesBuild
{
    /// <summary>
    /// Each name serves both as the template's name and as the name of the page's root object, so
    /// the two cannot drift apart.
    /// </summary>
    public const string FreeGiftName = "FreeGift", CharacterGiftName = "CharacterGift";

    /// <summary>
    /// The build method is passed, not called, so no page object is created by making the template.
    /// </summary>
    public static Template FreeGift() => new(FreeGiftName, BuildFreeGift);

    public static Template CharacterGift() => new(CharacterGiftName, BuildCharacterGift);

    static GameObject BuildFreeGift()
    {
        var page = Kit.Stretched(FreeGiftName, null).GameObject;
        // The page stays off while its parts are made and is switched on only after the
        // component's fields are filled, so keep new wiring before the final SetActive.
        page.SetActive(false);
        // Catches the pointer across the whole page, so taps beside the controls do not fall
        // through to what lies behind. It is added first so that later children draw over it.
        var backdrop = Kit.Image(Kit.Stretched("Backdrop", page).GameObject, Color.White.WithAlpha(0.93f), catchesPointer: true);
        backdrop.sprite = Icons.Backdrop;
        var gift = page.AddComponent<UIFreeGift>();
        Kit.Label("Title", page, "FREE GIFT", 130, Kit.Top, new Vector2(900, 180), new Vector2(0, -220), Theme.Gold);
        gift.tutorial = Kit.Label("Tutorial", page, "Tap the box to open it!", 60, Kit.Center, new Vector2(900, 100), new Vector2(0, -420), Theme.Muted).GameObject;

        var holder = Kit.Node("GiftBoxHolder", page, Kit.Center, new Vector2(520, 520), Vector2.Zero);
        gift.UIGiftBoxHolder = holder.GameObject;
        var (box, anim) = Box(holder.GameObject);
        gift.UIGiftBox = box;
        gift.UIGiftBoxAnimator = anim;
        // The button goes on the box root, which has no image of its own; the body and lid images
        // catch the tap for it.
        box.AddComponent<Button>().AddListener(gift.OpenGiftBox);

        // The amount label carries its coin, so showing the label shows both.
        gift.UIGiftValue = Kit.Label("GiftValue", page, "20", 200, Kit.Center, new Vector2(340, 240), new Vector2(100, 0), Theme.Gold);
        Kit.Icon("Coin", gift.UIGiftValue.GameObject, Icons.Coin, new Vector2(0, 0.5f), new Vector2(200, 200), new Vector2(-110, 0));
        gift.streakText = Kit.Label("Streak", page, "", 64, Kit.Center, new Vector2(900, 100), new Vector2(0, -230), Theme.Gold);
        gift.streakText.GameObject.SetActive(false);
        var confetti = Kit.Stretched("Coins", page);
        confetti.GameObject.AddComponent<ConfettiRain>();
        confetti.GameObject.SetActive(false);
        // The page's particle field is left empty because the confetti is switched on by
        // ShowOnOpen instead.
        gift.coinParticleSystem = null;
        // Must be on the same object as UIFreeGift, since ShowOnOpen finds it with GetComponent.
        gift.GameObject.AddComponent<ShowOnOpen>().target = confetti.GameObject;

        var back = Kit.Button("Back", page, "CLAIM", Theme.Green, Kit.Bottom, new Vector2(560, 170), new Vector2(0, 300), gift.Back, 70);
        gift.backButton = back.GameObject;
        // Away without opening: the page's own way back, as on the store page.
        gift.leaveButton = Kit.RoundButton("Leave", page, null, "←", Theme.Slate, Kit.TopLeft, 120, new Vector2(100, -100), gift.Back).GameObject;
        gift.nextGiftText = Kit.Label("NextGift", page, "", 56, Kit.Bottom, new Vector2(900, 90), new Vector2(0, 520), Theme.Muted);
        gift.nextGiftText.GameObject.SetActive(false);
        page.SetActive(true);
        return page;
    }

    static GameObject BuildCharacterGift()
    {
        var page = Kit.Stretched(CharacterGiftName, null).GameObject;
        page.SetActive(false);
        var backdrop = Kit.Image(Kit.Stretched("Backdrop", page).GameObject, Color.White.WithAlpha(0.93f), catchesPointer: true);
        backdrop.sprite = Icons.Backdrop;
        var gift = page.AddComponent<UICharacterGift>();
        Kit.Label("Title", page, "NEW CHARACTER", 110, Kit.Top, new Vector2(960, 170), new Vector2(0, -220), Theme.Gold);

        // Starts 900 units right of centre. Body, wheels and gift box are all its children, so
        // moving this one node carries everything.
        var car = Kit.Node("Car", page, Kit.Center, new Vector2(700, 520), new Vector2(900, 0));
        gift.UICar = car.GameObject;
        Kit.Panel("Body", car.GameObject, Kit.Bottom, new Vector2(700, 180), new Vector2(0, 170), Theme.Red.Face, 50);
        Kit.Panel("Cabin", car.GameObject, Kit.Bottom, new Vector2(260, 150), new Vector2(-200, 300), Theme.Red.Edge, 40);
        // The corner value is half the side (75 of 150, 30 of 60), which rounds the squares into
        // circles. Each hub comes after its wheel so that it is drawn on top.
        foreach (var x in new[] { -210f, 210f })
        {
            Kit.Panel("Wheel", car.GameObject, Kit.Bottom, new Vector2(150, 150), new Vector2(x, 75), Theme.Ink, 75);
            Kit.Panel("Hub", car.GameObject, Kit.Bottom, new Vector2(60, 60), new Vector2(x, 75), Theme.Muted, 30);
        }
        var holder = Kit.Node("GiftBoxHolder", car.GameObject, Kit.Bottom, new Vector2(300, 300), new Vector2(120, 410));
        gift.UIGiftBoxHolder = holder.GameObject;
        var (box, anim) = Box(holder.GameObject);
        // Takes the holder, not the inner box as the free-gift page does, so whatever is done to
        // UIGiftBox here affects the holder and all it contains. The animator and button still
        // belong to the inner box.
        gift.UIGiftBox = holder.GameObject;
        gift.UIGiftBoxAnimator = anim;
        box.AddComponent<Button>().AddListener(gift.OpenGiftBox);

        var revealed = Kit.Icon("Revealed", page, Icons.Avatar, Kit.Center, new Vector2(420, 420), new Vector2(0, 40));
        revealed.GameObject.SetActive(false);
        gift.revealed = revealed;
        gift.revealedName = Kit.Label("RevealedName", page, "", 80, Kit.Center, new Vector2(800, 110), new Vector2(0, -240), Theme.Text);

        // Runs the same handler as a tap on the box, so both routes to opening share whatever
        // checks OpenGiftBox makes.
        gift.UIUseCoinButton = Kit.Button("UseCoins", page, "OPEN FOR 100", Theme.Orange, Kit.Bottom, new Vector2(640, 170), new Vector2(0, 500), gift.OpenGiftBox, 62, Icons.Coin).GameObject;
        gift.UIBackButton = Kit.Button("Back", page, "BACK", Theme.Slate, Kit.Bottom, new Vector2(500, 150), new Vector2(0, 300), gift.Back, 62).GameObject;
        page.SetActive(true);
        return page;
    }

    /// <summary>A wrapped box with a lid; its animator lifts the lid and shakes it on "triggerToOpen".</summary>
    static (GameObject box, Animator anim) Box(GameObject parent)
    {
        // Fills its parent, so one layout serves both the 520-unit and the 300-unit holder.
        var box = Kit.Stretched("GiftBox", parent);
        var body = Kit.Node("Body", box.GameObject, Kit.Bottom, new Vector2(0, 0), Vector2.Zero);
        // With sizeDelta zero the anchors alone set the size: in a 520 holder the body is 0.84 ×
        // 520 ≈ 437 wide and 0.72 × 520 ≈ 374 high.
        body.anchorMin = new Vector2(0.08f, 0); body.anchorMax = new Vector2(0.92f, 0.72f); body.sizeDelta = Vector2.Zero; body.anchoredPosition = Vector2.Zero;
        Kit.Image(body.GameObject, Theme.Purple.Face, 24, catchesPointer: true);
        var ribbon = Kit.Node("Ribbon", body.GameObject, Kit.Center, Vector2.Zero, Vector2.Zero);
        ribbon.anchorMin = new Vector2(0.42f, 0); ribbon.anchorMax = new Vector2(0.58f, 1); ribbon.sizeDelta = Vector2.Zero;
        Kit.Image(ribbon.GameObject, Theme.Gold);
        var lid = Kit.Node("Lid", box.GameObject, Kit.Top, Vector2.Zero, Vector2.Zero);
        // Starts at 0.66 of the height while the body ends at 0.72, so the lid overlaps the body
        // and no gap shows between them.
        lid.anchorMin = new Vector2(0, 0.66f); lid.anchorMax = new Vector2(1, 0.86f); lid.sizeDelta = Vector2.Zero; lid.anchoredPosition = Vector2.Zero;
        Kit.Image(lid.GameObject, Theme.Purple.Edge, 20, catchesPointer: true);
        var lidRibbon = Kit.Node("Ribbon", lid.GameObject, Kit.Center, Vector2.Zero, Vector2.Zero);
        lidRibbon.anchorMin = new Vector2(0.42f, 0); lidRibbon.anchorMax = new Vector2(0.58f, 1); lidRibbon.sizeDelta = Vector2.Zero;
        Kit.Image(lidRibbon.GameObject, Theme.Gold);
        // Fixed in size, unlike the parts around it, so it looks larger against the lid in the
        // smaller holder.
        var bow = Kit.Node("Bow", lid.GameObject, Kit.Top, new Vector2(160, 90), new Vector2(0, 30));
        Kit.Image(bow.GameObject, Theme.Gold, 45);
        var anim = box.GameObject.AddComponent<Animator>();
        anim.Clip("triggerToOpen", _ => OpenLid(box.Transform, lid.Transform));
        return (box.GameObject, anim);
    }

    /// <summary>
    /// Shakes the box for 0.6 seconds, then raises the lid for 0.3, so the whole opening takes
    /// about 0.9 seconds.
    /// </summary>
    static IEnumerator OpenLid(Transform box, Transform lid)
    {
        var start = lid.LocalPosition;
        for (float e = 0; e < 0.6f; e += Time.deltaTime)
        {
            // The swing begins at up to 6 degrees and fades evenly to nothing: halfway, at e =
            // 0.3, the limit is 6 × (1 − 0.5) = 3 degrees.
            box.LocalEulerAngles = new Vector3(0, 0, MathF.Sin(e * 50) * 6 * (1 - e / 0.6f));
            yield return null;
        }
        // The last frame of the loop usually falls short of 0.6 and leaves a slight tilt, so the
        // box is set upright before the lid rises.
        box.LocalEulerAngles = Vector3.Zero;
        yield return Ui.Actions.Move(lid.GameObject, start + new Vector3(0, 260, 0), 0.3f);
    }
}

/// <summary>Shows an effect once the free gift has paid.</summary>
internal sealed class ShowOnOpen : Behaviour
{
    /// <summary>
    /// Has no usable default: whoever adds the component must set it before the first Update that
    /// finds the gift paid.
    /// </summary>
    public GameObject target = null!;
    protected override void Update()
    {
        var gift = GetComponent<UIFreeGift>();
        // Both tests are needed, because the builder leaves the value label switched on and its
        // visibility alone does not show that the gift was opened. The call repeats each frame
        // while they hold, and nothing here hides the target again.
        if (gift != null && gift.UIGiftValue.GameObject.ActiveSelf && gift.isToClose) target.SetActive(true);
    }
}
