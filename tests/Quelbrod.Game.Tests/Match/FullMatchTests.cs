/*
 * Plays one whole match between two bots with a fixed seed, collecting each dice result from the
 * development log, then checks the spread of the faces and the winner's final step count.
 */
using Quelbrod.Engine;
using Quelbrod.Game.Match;

namespace Quelbrod.Game.Tests.Match;

public class FullMatchTests
{
    [Fact]
    public void Two_bots_play_a_match_to_a_win_on_exactly_the_total_steps()
    {
        using var w = new MatchWorld(seed: 11);
        // Seven slots let the face number be the index directly; slot 0 stays unused.
        var faces = new int[7];
        DevLog.AddSink(l => { if (l.StartsWith("Dice result ")) faces[int.Parse(l.Split(' ')[2])]++; });
        w.BotAgainstBot();
        w.StartMatch();
        Assert.True(w.Until(() => GlobalData.isGameOver, maxSeconds: 60 * 30), "the match never ended");
        DevLog.ClearSinks();
        // Bots throw on whole-second beats the same way every time: the dice must still come up all ways.
        int throws = faces.Sum();
        Assert.All(Enumerable.Range(1, 6), f => Assert.True(faces[f] > 0, $"{f} never came up in {throws} throws"));
        // An even spread would give each face about 17 percent, so 40 percent leaves room for
        // chance.
        Assert.True(faces.Max() < throws * 0.4, $"one face came up {faces.Max()} times in {throws}: {string.Join(",", faces.Skip(1))}");
        var pc = w.Players;
        var winner = pc.selfWin ? pc.selfPlayerView : pc.opponentPlayerView;
        Assert.Equal(pc.totalSteps, winner.currentSteps);
        // Both sides may not stand on the last step at once.
        Assert.True(pc.opponentPlayerView.currentSteps < pc.totalSteps || pc.selfPlayerView.currentSteps < pc.totalSteps);
    }
}
