using Quelbrod.Engine;
using Quelbrod.Game.Match;

namespace Quelbrod.Game.Tests.Match;

public class FullMatchTests
{
    [Fact]
    public void Two_bots_play_a_match_to_a_win_on_exactly_the_total_steps()
    {
        using var w = new MatchWorld(seed: 11);
        w.BotAgainstBot();
        w.StartMatch();
        Assert.True(w.Until(() => GlobalData.isGameOver, maxSeconds: 60 * 30), "the match never ended");
        var pc = w.Players;
        var winner = pc.selfWin ? pc.selfPlayerView : pc.opponentPlayerView;
        Assert.Equal(pc.totalSteps, winner.currentSteps);
        Assert.True(pc.opponentPlayerView.currentSteps < pc.totalSteps || pc.selfPlayerView.currentSteps < pc.totalSteps);
    }
}
