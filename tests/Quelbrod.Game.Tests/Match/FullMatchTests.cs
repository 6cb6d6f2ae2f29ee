/*
 * Plays whole matches without a human and checks rules that must hold over their full length. One
 * test runs a bot match and tallies the dice from the log; the other runs six autoplayed matches
 * and compares each figure with its trail whenever a turn starts. Both step the world until the
 * static game-over flag is set, and both listen through static hooks that have to be released
 * afterwards.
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
        // Indexed by the number thrown, so slot 0 stays unused.
        var faces = new int[7];
        DevLog.AddSink(l => { if (l.StartsWith("Dice result ")) faces[int.Parse(l.Split(' ')[2])]++; });
        w.BotAgainstBot();
        w.StartMatch();
        Assert.True(w.Until(() => GlobalData.isGameOver, maxSeconds: 60 * 30), "the match never ended");
        DevLog.ClearSinks();
        // Bots throw on whole-second beats the same way every time: the dice must still come up all ways.
        int throws = faces.Sum();
        Assert.All(Enumerable.Range(1, 6), f => Assert.True(faces[f] > 0, $"{f} never came up in {throws} throws"));
        // An even die gives each face about 17 %. The 40 % ceiling leaves room for scatter: in 50
        // throws a face may come up 19 times but not 20.
        Assert.True(faces.Max() < throws * 0.4, $"one face came up {faces.Max()} times in {throws}: {string.Join(",", faces.Skip(1))}");
        var pc = w.Players;
        var winner = pc.selfWin ? pc.selfPlayerView : pc.opponentPlayerView;
        // Equality, not "at least": the winner must land on the last step without overshooting it.
        Assert.Equal(pc.totalSteps, winner.currentSteps);
        // At least one player must be short of the goal, so both cannot have finished.
        Assert.True(pc.opponentPlayerView.currentSteps < pc.totalSteps || pc.selfPlayerView.currentSteps < pc.totalSteps);
    }

    [Fact]
    public void In_autoplayed_matches_each_figure_stands_on_the_end_of_its_trail_at_every_turn()
    {
        int pushedBack = 0, bombs = 0;
        foreach (var seed in new[] { 3, 8, 13, 21, 34, 55 })
        {
            using var w = new MatchWorld(seed, autoplay: "offline");
            var problems = new List<string>();
            // Holds each side's square at the previous turn start. It is new for each seed, so a
            // fresh match's start is not taken for a push-back.
            var last = new Dictionary<int, int>();
            int turns = 0;
            void Check(int turn)
            {
                turns++;
                foreach (var v in new[] { w.Players.selfPlayerView, w.Players.opponentPlayerView })
                {
                    // A mismatch is collected instead of thrown into the game's event, so the
                    // match plays on and several can be reported together.
                    try { w.AssertAgree(v, $"seed {seed}, turn {turns}"); }
                    catch (Exception e) { problems.Add(e.Message); }
                    int square = w.Players.race[v.side].Square;
                    // Nothing is counted at a side's first turn; later, going from square 30 to 12
                    // counts as one push-back.
                    if (last.TryGetValue(v.side, out var before) && square < before) pushedBack++;
                    last[v.side] = square;
                }
            }
            DevLog.AddSink(l => { if (l.StartsWith("Bomb result ")) bombs++; });
            MatchEvents.TurnStarted += Check;
            try
            {
                Assert.True(w.Until(() => GlobalData.isGameOver, maxSeconds: 60 * 40), $"seed {seed}: the match never ended");
            }
            finally
            {
                // The event is static: left attached, this handler would go on firing in the next
                // seed's match with a world already disposed.
                MatchEvents.TurnStarted -= Check;
                DevLog.ClearSinks();
            }
            Assert.True(problems.Count == 0, string.Join("\n", problems.Take(5)));
            var pc = w.Players;
            var winner = pc.selfWin ? pc.selfPlayerView : pc.opponentPlayerView;
            Assert.Equal(pc.race.Goal, pc.race[winner.side].Square);
            w.AssertAgree(winner, $"seed {seed}, the win");
        }
        // The matches met snakes and bombs, or the check above saw only plain walks.
        Assert.True(pushedBack > 0 && bombs > 0, $"{pushedBack} push-backs, {bombs} bombs");
    }
}
