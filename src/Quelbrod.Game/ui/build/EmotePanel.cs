using Quelbrod.Game.Ui.Pages;
using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Game.Ui.Build;

/// <summary>The quick emotes of the gameplay page: the button by the player's card, the set under the bar, a bubble on each card.</summary>
internal static class EmotePanel
{
    public static QuickEmotes Build(GameObject page, GameObject hud, UIProfile self, UIProfile opponent)
    {
        var emotes = page.AddComponent<QuickEmotes>();
        emotes.button = Kit.RoundButton("EmoteButton", self.GameObject, null, "…", Theme.Purple, Kit.Top, 84, new Vector2(150, -140), emotes.Toggle).GameObject;
        (emotes.selfBubble, emotes.selfText) = Bubble(self.GameObject);
        (emotes.opponentBubble, emotes.opponentText) = Bubble(opponent.GameObject);

        var panel = Kit.Node("EmotePanel", hud, Kit.Top, new Vector2(1000, 440), new Vector2(0, -590));
        // The set catches the pointer, so a tap beside a button never starts a throw.
        Kit.Image(panel.GameObject, Theme.Card.WithAlpha(0.96f), 50, catchesPointer: true);
        Kit.Image(Kit.Stretched("Edge", panel.GameObject).GameObject, Theme.CardEdge, 50).outlineWidth = 5;
        for (int i = 0; i < Emotes.Count; i++)
        {
            int index = i;
            var at = new Vector2(-320 + 320 * (i % 3), 140 - 140 * (i / 3));
            Kit.Button("Emote" + i, panel.GameObject, Emotes.Texts[i], Theme.Blue, Kit.Center, new Vector2(300, 120), at, () => emotes.Send(index), 46);
        }
        var mute = Kit.Button("EmoteMute", panel.GameObject, "MUTE", Theme.Slate, Kit.Center, new Vector2(300, 96), new Vector2(0, -150), emotes.ToggleMute, 44);
        emotes.muteLabel = mute.GameObject.Find("Face/Label")!.GetRequired<Text>();
        emotes.panel = panel.GameObject;
        return emotes;
    }

    // Over the card's name, where the eye already looks for who is speaking.
    static (GameObject, Text) Bubble(GameObject card)
    {
        var bubble = Kit.Panel("EmoteBubble", card, Kit.Bottom, new Vector2(360, 96), new Vector2(0, 40), Theme.Gold, 48);
        var text = Kit.Label("Text", bubble.GameObject, "", 50, Kit.Center, new Vector2(330, 84), Vector2.Zero, Theme.Ink);
        text.shadow = null;
        bubble.GameObject.SetActive(false);
        return (bubble.GameObject, text);
    }
}
