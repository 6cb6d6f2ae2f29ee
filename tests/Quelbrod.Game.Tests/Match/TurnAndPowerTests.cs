/*
 * Checks who gets the turn, how the limited powers are spent or refused, how a thrown pair becomes
 * one move, and how the object pool hands out its objects. Most cases set the figures up without
 * players, give one of them the turn, choose a power and throw directly. Choosing only brings the
 * dice to hand; the power is spent by the throw. Messages and dice results are read from log lines
 * through a sink, which is removed before the assertions on them.
 */
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Tests.Match;

/// <summary>
/// SetUpFigures takes away the bot and the mouse control and holds the timers, so in the cases that
/// use it the test decides when a turn changes.
/// </summary>
public class TurnAndPowerTests
{
    [Fact]
    public void The_first_turn_goes_to_the_local_player_two_times_in_three()
    {
        using var w = new MatchWorld();
        w.SetUpFigures();
        var pc = w.Players;
        int selfFirst = 0;
        const int draws = 600;
        for (int seed = 0; seed < draws; seed++)
        {
            // Seeding by the loop's number makes the 600 draws the same on every run, and the new
            // race makes the toggle a first turn again, not a change of sides.
            Rand.Seed(seed);
            pc.StartRace();
            pc.TogglePlayerTurn();
            if (pc.currentTurn == pc.selfPlayerView.side) selfFirst++;
        }
        pc.StopAllTimer();
        // Two in three of 600 is 400; the range accepts 360 to 438, so an even draw, about 300,
        // would fail.
        Assert.InRange(selfFirst / (double)draws, 0.60, 0.73);
    }

    [Fact]
    public void Later_turns_alternate()
    {
        using var w = new MatchWorld();
        w.SetUpFigures();
        var pc = w.Players;
        // The setup has already drawn the first turn, so both toggles below are later ones and
        // must only change the sign.
        int first = pc.currentTurn;
        pc.TogglePlayerTurn();
        Assert.Equal(-first, pc.currentTurn);
        pc.TogglePlayerTurn();
        Assert.Equal(first, pc.currentTurn);
        pc.StopAllTimer();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_spent_power_is_refused_with_a_message_and_nothing_changes(int power)
    {
        using var w = new MatchWorld();
        w.SetUpFigures();
        var me = w.Players.selfPlayerView;
        // Only the figure's own counters are emptied; the race keeps a count of its own, so the
        // refusal must come from these.
        me.remaingingDoubleDicePower = 0;
        me.remaingingBombPower = 0;
        var shown = new List<string>();
        // "Message: " is nine characters long, so l[9..] is the text shown to the player.
        DevLog.AddSink(l => { if (l.StartsWith("Message: ")) shown.Add(l[9..]); });
        UIGamePlay.Instance!.ChoosePower(power);
        w.Frames(30);
        DevLog.ClearSinks();
        Assert.Contains("You don't have this power any more!", shown);
        Assert.Equal(0, me.currentPower);
        Assert.False(me.readyToSwipe);
    }

    [Fact]
    public void Choosing_a_power_presents_its_dice_and_throwing_spends_one()
    {
        using var w = new MatchWorld();
        w.SetUpFigures();
        var me = w.Players.selfPlayerView;
        w.GiveTurn(me);
        UIGamePlay.Instance!.ChoosePower(1);
        Assert.True(w.Until(() => me.readyToSwipe, 2), "the dice were never presented");
        Assert.True(me.doubleDiceView.GameObject.ActiveSelf);
        Assert.False(me.singleDiceView.GameObject.ActiveSelf);
        // Called directly, without a swipe; the count falls from 2 to 1 here, not when the power
        // was chosen.
        me.Throw(new Vector3(0, 1, 0));
        Assert.Equal(1, me.remaingingDoubleDicePower);
        Assert.False(me.readyToSwipe);
        Assert.True(Controllers.self!.environmentController.playAreaCollider.ActiveSelf);
    }

    [Fact]
    public void Dice_thrown_out_of_turn_stay_in_the_hand_and_nothing_is_spent()
    {
        using var w = new MatchWorld();
        w.SetUpFigures();
        var me = w.Players.selfPlayerView;
        w.GiveTurn(w.Players.opponentPlayerView);
        // Goes to the figure itself, not through the page's button, so the dice are prepared while
        // the other side holds the turn and the throw is what must be refused.
        me.ChoosePower(1, false);
        w.Frames(30);
        me.Throw(new Vector3(0, 1, 0));
        w.Frames(5);
        Assert.Equal(2, me.remaingingDoubleDicePower);
        // The figure's counter and the race's count are separate, and neither may drop.
        Assert.Equal(2, w.Players.race[me.side].Doubles);
        Assert.All(me.doubleDiceView.singleDiceList, d => Assert.False(d.diceView.isThrown));
        Assert.False(Controllers.self!.environmentController.playAreaCollider.ActiveSelf);
    }

    [Fact]
    public void The_pair_moves_the_figure_once_by_the_sum_of_both_dice()
    {
        using var w = new MatchWorld(seed: 5);
        w.SetUpFigures();
        var me = w.Players.selfPlayerView;
        var results = new List<int>();
        // The third word of the line is the number the die shows, and the ending keeps to the dice
        // of side 1.
        DevLog.AddSink(l => { if (l.StartsWith("Dice result ") && l.EndsWith("side 1")) results.Add(int.Parse(l.Split(' ')[2])); });
        w.GiveTurn(me);
        UIGamePlay.Instance!.ChoosePower(1);
        w.Until(() => me.readyToSwipe, 2);
        me.Throw(new Vector3(0.2f, 1, 0));
        // What the dice say floats up: the pool's first kind is the dice's "+n", the hop counter is another.
        var pool = w.Players.popUpPooler;
        var said = new List<(string Text, Vector3 At)>();
        // A popup stays up for many frames, so it is noted only when first seen, with the text and
        // place it had then.
        var seen = new HashSet<PointPopUpView>();
        var start = me.characterTransform.Position;
        Assert.True(w.Until(() =>
        {
            foreach (var v in w.Host.Objects.Where(o => o.ActiveInHierarchy && o.Name == pool.templates[0].Name).Select(o => o.GetComponent<PointPopUpView>()).OfType<PointPopUpView>())
                if (seen.Add(v)) said.Add((v.text.text, v.Transform.Position));
            // Steps above zero rule out the moment when both dice are read but the walk has not
            // begun, when the figure is not moving either.
            return results.Count == 2 && !me.isMoving && me.currentSteps > 0;
        }, 40), "the pair was never read");
        DevLog.ClearSinks();
        Assert.Equal(results.Sum(), me.currentSteps);
        // One "+sum", over the figure where the walk begins; none for each die where it lies.
        var (text, at) = Assert.Single(said);
        Assert.Equal("+" + results.Sum(), text);
        // Only X and Z are compared, to one decimal, because the popup rises.
        Assert.Equal(start.X, at.X, 1);
        Assert.Equal(start.Z, at.Z, 1);
    }

    [Fact]
    public void A_pool_reuses_an_object_only_once_it_is_inactive_again()
    {
        using var w = new MatchWorld();
        var go = new GameObject("pool");
        var a = new Template("a", () => new GameObject("a"));
        var b = new Template("b", () => new GameObject("b"));
        ObjectPool pool;
        using (w.Host.Construct())
        {
            pool = go.AddComponent<ObjectPool>();
            pool.templates = new[] { a, b };
        }
        // One object for each template is there from the start, so the count reaches 3 only when a
        // second "a" is needed while the first is active.
        Assert.Equal(2, pool.count);
        var first = pool.Pool(a);
        Assert.Same(first, pool.Pool(a));          // not activated yet: still free
        first.SetActive(true);
        var second = pool.Pool(a);
        Assert.NotSame(first, second);
        Assert.Equal(3, pool.count);
        first.SetActive(false);
        Assert.Same(first, pool.Pool(a));
    }
}
