using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Platform;
using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Game.Ui.Pages;

/// <summary>
/// Quick emotes in an online match: a button by the player's own card opens the fixed set; the one chosen
/// shows on the sender's card on both screens for <see cref="ShownSeconds"/>. The panel's mute hides the
/// opponent's, and is kept in the player's store.
/// </summary>
public sealed class QuickEmotes : Behaviour
{
    public static QuickEmotes? Instance;

    public const float ShownSeconds = 2;

    public GameObject? button, panel;
    public GameObject? selfBubble, opponentBubble;
    public Text? selfText, opponentText, muteLabel;

    float selfUntil, opponentUntil;
    // The server lets this many through a minute; one more would show here and nowhere else.
    readonly Queue<float> sent = new();

    protected override void Awake()
    {
        Singleton.Claim(ref Instance, this);
        panel?.SetActive(false);
        selfBubble?.SetActive(false);
        opponentBubble?.SetActive(false);
    }

    /// <summary>Emotes belong to matches against a person, or one that looks like it.</summary>
    static bool Offered => GlobalData.isInGamePlay && !GlobalData.isGameOver
        && (MultiplayerController.IsMultiplayer || MultiplayerController.IsBotMultiplayer);

    public static bool Muted
    {
        get
        {
            var stored = Prefs.HoldsText(StoredKeys.EmotesMuted) ? -1 : Prefs.GetInt(StoredKeys.EmotesMuted);
            if (stored is 0 or 1) return stored == 1;
            DevLog.Write($"{StoredKeys.EmotesMuted}: a bad value, emotes shown");
            Prefs.SetInt(StoredKeys.EmotesMuted, 0);
            return false;
        }
        set => Prefs.SetInt(StoredKeys.EmotesMuted, value ? 1 : 0);
    }

    protected override void Update()
    {
        bool offered = Offered;
        if (button != null && button.ActiveSelf != offered) button.SetActive(offered);
        if (!offered && panel is { ActiveSelf: true }) panel.SetActive(false);
        if (selfBubble is { ActiveSelf: true } && Time.time >= selfUntil) selfBubble.SetActive(false);
        if (opponentBubble is { ActiveSelf: true } && Time.time >= opponentUntil) opponentBubble.SetActive(false);
    }

    /// <summary>The button by the card: opens or closes the set.</summary>
    public void Toggle()
    {
        if (panel == null) return;
        panel.SetActive(!panel.ActiveSelf);
        ShowMute();
    }

    public void Send(int index)
    {
        panel?.SetActive(false);
        if (index < 0 || index >= Emotes.Count || !Offered) return;
        while (sent.Count > 0 && Time.time - sent.Peek() >= Emotes.WindowSeconds) sent.Dequeue();
        if (sent.Count >= Emotes.PerWindow)
        {
            DevLog.Write("Emote not sent: " + Emotes.PerWindow + " a minute at most");
            return;
        }
        sent.Enqueue(Time.time);
        Show(selfBubble, selfText, index, ref selfUntil);
        if (MultiplayerController.IsMultiplayer) Calls.Emote(index);
    }

    /// <summary>The opponent's emote arrived.</summary>
    public static void Received(int index)
    {
        if (!Instance.IsAlive()) return;
        if (Muted)
        {
            DevLog.Write("Emote hidden: muted");
            return;
        }
        var me = Instance!;
        me.Show(me.opponentBubble, me.opponentText, index, ref me.opponentUntil);
    }

    public void ToggleMute()
    {
        Muted = !Muted;
        ShowMute();
        if (Muted) opponentBubble?.SetActive(false);
    }

    void ShowMute()
    {
        if (muteLabel != null) muteLabel.text = Muted ? "UNMUTE" : "MUTE";
    }

    void Show(GameObject? bubble, Text? text, int index, ref float until)
    {
        if (bubble == null || text == null) return;
        text.text = Emotes.Texts[index];
        bubble.SetActive(true);
        until = Time.time + ShownSeconds;
        DevLog.Write($"Emote shown on the {(bubble == selfBubble ? "player's" : "opponent's")} card: {Emotes.Texts[index]}");
    }
}
