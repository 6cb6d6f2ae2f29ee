/*
 * Follows the two turn timers across the network from both ends of an online match. The host
 * writes a pair of fill values to a stream, its own profile's first, and the guest shows them on
 * its own page without writing any back. Server events are scripted through the fake network,
 * which also records what this client sends and streams.
 */
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Tests.Multiplayer;

public sealed class HostTests
{
    [Fact]
    public void Host_DrawsAndAnnouncesTheFirstTurn_AndStreamsBothTimerFillsOnlyOnceThePageIsUp()
    {
        using var w = new OnlineWorld();
        w.SearchWithRooms();
        w.Net.ServerJoinedRoom("room0", othersInside: 0);
        w.Frames();
        w.Net.ServerOtherEntered();
        w.Net.Instantiated(MultiplayerController.AVATAR, ownerId: 2);
        w.Net.ServerCall("UpdateNameAndImage", "", "Guest");
        w.Net.ServerCall("PlayerReadyInLobby");
        w.Seconds(1);
        // Both players are ready, but the match has not opened its page yet, so there are no timer
        // rings to write.
        Assert.DoesNotContain(w.Net.Streamed, s => s.ViewId == NetworkStream.ViewId);
        Assert.Equal(-1, w.World.Players.opponentPlayerView.side);

        Assert.True(w.World.Until(() => w.SentNames.Contains("TogglePlayerTurn"), 6), "the host never drew the first turn");
        w.Seconds(0.5f);

        Assert.True(GlobalData.isInGamePlay);
        var (_, turn) = Assert.Single(w.Net.Sent, s => s.Method == "TogglePlayerTurn");
        // The call carries the drawn side, so the guest can take over the host's draw instead of
        // making its own.
        Assert.Equal(w.World.Players.currentTurn, turn[0].Int);
        var timers = w.Net.Streamed.Where(s => s.ViewId == NetworkStream.ViewId).ToList();
        Assert.NotEmpty(timers);
        Assert.All(timers, s => Assert.Equal(2, s.Values.Length));
        // Written each frame, so the newest state trails the running ring by at most a frame.
        var last = timers[^1].Values;
        Assert.Equal(UIGamePlay.Instance!.playerProfile1!.timer!.fillAmount, last[0], 0.05f);
        Assert.Equal(UIGamePlay.Instance.playerProfile2!.timer!.fillAmount, last[1], 0.05f);
        // At least one ring has begun to run down, so the values are not merely the full rings of
        // a page just opened.
        Assert.Contains(last, v => v < 1);
        Assert.True(w.World.Host.Errors.Count == 0, string.Join("\n", w.World.Host.Errors));
    }

    [Fact]
    public void Guest_ShowsTheHostsFillsSwapped_AndWritesNone()
    {
        using var w = MatchmakingTests.StartedOnlineMatch();
        w.Seconds(3);
        Assert.NotNull(UIGamePlay.Instance?.playerProfile1?.timer);

        w.Net.ServerStream(NetworkStream.ViewId, 0.25f, 0.75f);
        w.Frames();

        // The host's first value is its own ring, which is the opponent's ring on the guest's
        // page. Exact equality also shows that no local countdown changed the values in that
        // frame.
        Assert.Equal(0.25f, UIGamePlay.Instance!.playerProfile2!.timer!.fillAmount);
        Assert.Equal(0.75f, UIGamePlay.Instance.playerProfile1!.timer!.fillAmount);
        Assert.DoesNotContain(w.Net.Streamed, s => s.ViewId == NetworkStream.ViewId);
    }
}
