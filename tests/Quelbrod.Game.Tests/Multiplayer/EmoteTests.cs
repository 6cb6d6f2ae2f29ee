/*
 * Tests quick emotes in an online match: sending from the panel, the limit on sending, and muting
 * the opponent. The online tests go through OnlinePage, which waits for the gameplay page because
 * the panel and bubbles belong to it. Own emotes are checked both on the card and in the sent
 * calls, while the opponent's are played in with ServerCall. The mute is kept in Prefs, so it
 * outlives the page and is also tested with bad stored values.
 */
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Tests.Multiplayer;

/// <summary>Quick emotes: sent from the panel by the player's card, shown on the sender's card, muted at will.</summary>
public sealed class EmoteTests
{
    static OnlineWorld OnlinePage()
    {
        var w = MatchmakingTests.StartedOnlineMatch();
        // The match can be running while the page still loads, so the wait is for the page and not
        // for the match flag.
        Assert.True(w.World.Until(() => Quelbrod.Game.Ui.UI.Instance is { isLoading: false, currentActivePage.Name: "GamePlay" }, 4), "no gameplay page");
        w.Frames(2);
        return w;
    }

    [Fact]
    public void Sent_Emote_ShowsOnOwnCardForTwoSeconds_AndAtMostFiveGoOutAMinute()
    {
        using var w = OnlinePage();
        var emotes = QuickEmotes.Instance!;
        Assert.True(emotes.button!.ActiveSelf);

        emotes.Toggle();
        Assert.True(emotes.panel!.ActiveSelf);
        emotes.Send(1);
        Assert.False(emotes.panel.ActiveSelf);
        Assert.Equal("NICE!", emotes.selfText!.text);
        // Just under the shown time, then 0.1 s over it, so both edges of the display are checked.
        w.Seconds(QuickEmotes.ShownSeconds - 0.1f);
        Assert.True(emotes.selfBubble!.ActiveSelf);
        w.Seconds(0.2f);
        Assert.False(emotes.selfBubble.ActiveSelf);

        // The emote sent above already counts towards the minute, so of these six only indices 0
        // to 3 go out, giving five in all.
        for (int i = 0; i < 6; i++) emotes.Send(i);
        var sent = w.Net.Sent.Where(s => s.Method == "Emote").Select(s => s.Args[0].Int).ToList();
        Assert.Equal([1, 0, 1, 2, 3], sent);
        Assert.False(emotes.opponentBubble!.ActiveSelf);
    }

    [Fact]
    public void Mute_HidesTheOpponentsEmotes_AndIsKeptAcrossScenes()
    {
        using var w = OnlinePage();
        var emotes = QuickEmotes.Instance!;
        // An index past the set is dropped before it reaches the card.
        w.Net.ServerCall("Emote", 6);
        w.Frames();
        Assert.False(emotes.opponentBubble!.ActiveSelf);
        Assert.Contains("Emote dropped: [6] is not a call a match can make", w.Log);
        w.Net.ServerCall("Emote", 3);
        w.Frames();
        Assert.True(emotes.opponentBubble!.ActiveSelf);
        Assert.Equal("WELL PLAYED", emotes.opponentText!.text);

        // Muting takes down a bubble that is already showing as well as stopping later ones, and
        // the label then names what the next press does.
        emotes.Toggle();
        emotes.ToggleMute();
        Assert.Equal("UNMUTE", emotes.muteLabel!.text);
        Assert.False(emotes.opponentBubble.ActiveSelf);
        w.Net.ServerCall("Emote", 2);
        w.Frames();
        Assert.False(emotes.opponentBubble.ActiveSelf);
        Assert.Equal(1, Prefs.GetInt(StoredKeys.EmotesMuted));

        // Loading a scene replaces the page, so a mute kept only there would be lost.
        Quelbrod.Game.Ui.Navigation.Instance!.LoadScene(0, false);
        w.Seconds(1);
        Assert.True(QuickEmotes.Muted);
    }

    /// <summary>
    /// "text" stores a string where a number is expected and "7" a number that is neither on nor
    /// off; both fall back to showing. Only 1 reads as muted.
    /// </summary>
    [Theory]
    [InlineData("text", false)]
    [InlineData("7", false)]
    [InlineData("1", true)]
    public void StoredMute_ReadsBack_OrFallsBackToShowingWithALogLine(string stored, bool muted)
    {
        using var w = new OnlineWorld(withService: false);
        if (stored == "text") Prefs.SetString(StoredKeys.EmotesMuted, "yes");
        else Prefs.SetInt(StoredKeys.EmotesMuted, int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(muted, QuickEmotes.Muted);
        // The log line must appear exactly when the value was bad, so a valid mute has to stay
        // silent.
        Assert.Equal(!muted, w.Log.Contains("emotes_muted: a bad value, emotes shown"));
    }

    [Fact]
    public void AgainstTheBot_NoEmoteIsOffered()
    {
        // With no service the match is played offline, where nobody could receive an emote.
        using var w = new OnlineWorld(withService: false);
        w.Frames();
        GameManager.Instance!.DoPlayOffline();
        w.Seconds(1);
        Assert.True(GlobalData.isInGamePlay);
        Assert.False(QuickEmotes.Instance!.button!.ActiveSelf);
    }
}
