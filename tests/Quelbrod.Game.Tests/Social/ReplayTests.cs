/*
 * Checks what REPLAY does for the kind of match just played. Each case sets up the static state a
 * finished match leaves behind, shows the game-over page and calls DoReplay, which reloads the
 * scene and gives a new GameManager. The test waits for that new instance and then looks for a bot
 * match, a search for an opponent or a rematch offer. A second reload shows that the replay
 * request is used up.
 */
using Quelbrod.Engine;
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Tests.Social;

/// <summary>REPLAY on the game-over page starts a match of the kind just played, after the reload.</summary>
public class ReplayTests
{
    [Theory]
    [InlineData(GameMode.PlayOffline, false, "bot match")]
    [InlineData(GameMode.PlayWithBot, false, "search")]
    [InlineData(GameMode.Multiplayer, false, "search")]
    [InlineData(GameMode.Multiplayer, true, "rematch offer")]
    public void Replay_starts_the_same_kind_of_match_again(GameMode played, bool withFriend, string expected)
    {
        using var w = new SocialWorld(signedIn: true);
        Quelbrod.Game.Social.ProfileManager.SetName("Ann");
        GameManager.CURRENT_MODE = played;
        if (withFriend)
        {
            MultiplayerManager.Instance!.isPrivate = true;
            // Both the private flag and the remembered friend are set. Without them a Multiplayer
            // replay goes to the search instead.
            Replay.lastFriend = ("2002", "Bob");
        }
        GlobalData.isGameOver = true;
        UI.Instance!.Show(UI.Instance.gameOverTemplate, true, true);
        w.Seconds(0.6f);
        // The old instance is kept because the reload is recognised by a different, living
        // GameManager taking its place.
        var before = GameManager.Instance;

        GameManager.Instance!.DoReplay();
        Assert.True(w.World.Until(() => GameManager.Instance != before && GameManager.Instance.IsAlive(), 3), "no reload");
        w.Seconds(1);

        switch (expected)
        {
            case "bot match":
                Assert.True(GlobalData.isInGamePlay);
                // Only PlayOffline goes straight into a match. PlayWithBot is expected to search,
                // just as Multiplayer does.
                Assert.Equal(GameMode.PlayOffline, GameManager.CURRENT_MODE);
                Assert.Equal("GamePlay", UI.Instance.currentActivePage!.Name);
                break;
            case "search":
                Assert.False(GlobalData.isInGamePlay);
                Assert.True(MultiplayerManager.Instance!.searchingPanel!.ActiveSelf);
                Assert.Contains(w.Net.Asked, a => a.StartsWith("Connect", StringComparison.Ordinal));
                break;
            case "rematch offer":
                Assert.False(GlobalData.isInGamePlay);
                // The backend holds its reply until told to answer, and the message that the offer
                // was sent waits for that reply.
                w.Backend.Answer();
                w.Frames(2);
                Assert.Equal(("2002", "challenge", "1001", "Ann is challenging you!"), Assert.Single(w.Backend.Pushes));
                Assert.Equal("Rematch offer sent to Bob", SnackBarService.Instance!.textOnlyView.text.text);
                // An offer goes out as a push through the backend, so no network connection may be
                // asked for yet.
                Assert.Empty(w.Net.Asked);
                break;
        }
        // One replay only: the next reload is the menu again.
        Navigation.Instance!.LoadScene(0, false);
        w.Seconds(1);
        Assert.False(GlobalData.isInGamePlay);
        Assert.Equal("Menu", UI.Instance.currentActivePage!.Name);
    }
}
