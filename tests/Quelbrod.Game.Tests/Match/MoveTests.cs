using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Rules;

namespace Quelbrod.Game.Tests.Match;

/// <summary>Moves on a board with one ladder and one snake of our own, so the cases stay readable.</summary>
public class MoveTests
{
    static MatchWorld Board(out PlayerController pc, bool plain = false)
    {
        var w = new MatchWorld();
        w.SetUpFigures();
        pc = w.Players;
        pc.board = new Board(plain ? [] :
        [
            new Jump(JumpKind.Ladder, new Cell(-1, -7), new Cell(0, -5)),    // index 4 → 23
            new Jump(JumpKind.Snake, new Cell(2, -7), new Cell(-3, -7)),     // index 7 → 2
        ]);
        pc.StartRace();
        return w;
    }

    /// <summary>
    /// Taking blocks back may leave destroyed entries in the list, so only live ones count.
    /// </summary>
    static int Blocks(PlayerView v) => v.spawnedBlocks.Count(b => b.IsAlive() && !b.IsDestroyed);

    /// <summary>The figure's turn and a throw counted, the dice about to show <paramref name="points"/>.</summary>
    static void Thrown(MatchWorld w, PlayerView v, int points)
    {
        w.GiveTurn(v);
        v.currentPower = points > 6 ? 1 : 0;
        Assert.True(w.Players.CountThrow(v));
    }

    [Fact]
    public void A_walk_lays_one_block_per_square_after_the_start_block()
    {
        using var w = Board(out var pc);
        var me = pc.selfPlayerView;
        Assert.Equal(1, Blocks(me));
        w.Walk(me, 2);
        Assert.Equal(2, me.currentSteps);
        Assert.Equal(3, Blocks(me));
        Assert.Equal(new Vector3(-2, 0, -7), me.characterTransform.LocalPosition);
    }

    [Fact]
    public void A_walk_shows_one_hop_counter_at_a_time_counting_up()
    {
        using var w = Board(out var pc);
        var me = pc.selfPlayerView;
        var pool = pc.popUpPooler.Transform;
        var seen = new List<string>();
        Thrown(w, me, 8);
        pc.StartRoutine(pc.Move(8, me, false));
        for (int f = 0; f < 8 * 15 + 60; f++)
        {
            w.Frames(1);
            var shown = pool.Children.Where(c => c.GameObject.ActiveSelf && c.GameObject.Name == "StepCounterPopUp")
                .Select(c => c.GameObject.GetRequired<PointPopUpView>().text.text).ToList();
            Assert.True(shown.Count <= 1, $"counters side by side: {string.Join("", shown)}");
            if (shown.Count == 1 && (seen.Count == 0 || seen[^1] != shown[0])) seen.Add(shown[0]);
        }
        Assert.Equal(Enumerable.Range(1, 7).Select(i => "+" + i), seen);
    }

    [Fact]
    public void A_ladder_takes_the_figure_to_its_end_and_the_trail_up_to_it()
    {
        using var w = Board(out var pc);
        var me = pc.selfPlayerView;
        w.Walk(me, 3);                                    // onto index 4, the ladder's foot
        Assert.Equal(new Vector3(0, 0, -5), me.characterTransform.LocalPosition);
        Assert.Equal(22, me.currentSteps);                // square 23, 22 squares from the start
        Assert.Equal(23, Blocks(me));                     // one a square, 1 to 23
        w.AssertAgree(me);
    }

    [Fact]
    public void A_snake_takes_the_figure_back_and_the_trail_back_with_it()
    {
        using var w = Board(out var pc);
        var me = pc.selfPlayerView;
        w.Walk(me, 6);                                    // onto index 7, the snake's head
        Assert.Equal(new Vector3(-3, 0, -7), me.characterTransform.LocalPosition);
        Assert.Equal(1, me.currentSteps);                 // square 2
        Assert.Equal(2, Blocks(me));                      // no block left ahead of the figure
        w.AssertAgree(me);
    }

    [Fact]
    public void A_throw_past_the_end_is_refused_with_the_squares_left_and_the_turn_passes_a_second_later()
    {
        using var w = Board(out var pc);
        var me = pc.selfPlayerView;
        w.Place(me, pc.totalSteps - 2);                   // three squares short of the goal
        var shown = new List<string>();
        DevLog.AddSink(l => { if (l.StartsWith("Message: ")) shown.Add(l[9..]); });
        Thrown(w, me, 5);
        pc.StartRoutine(pc.Move(5, me, true));
        w.Seconds(0.5f);
        Assert.Equal(me.side, pc.currentTurn);
        w.Seconds(0.6f);
        DevLog.ClearSinks();
        Assert.Equal(pc.totalSteps - 3, me.currentSteps);
        Assert.Contains("You can't move more than 3 steps", shown);
        Assert.Equal(-me.side, pc.currentTurn);
        w.AssertAgree(me);
    }

    [Fact]
    public void A_walk_onto_the_goal_square_wins_and_leaves_the_turn_where_it_is()
    {
        using var w = Board(out var pc);
        var me = pc.selfPlayerView;
        w.Place(me, pc.totalSteps - 1);
        Thrown(w, me, 2);
        pc.StartRoutine(pc.Move(2, me, true));
        w.Seconds(1.5f);
        Assert.True(GlobalData.isGameOver);
        Assert.True(pc.selfWin);
        Assert.True(me.isMoving);
        Assert.Equal(me.side, pc.currentTurn);
        Assert.Equal(pc.totalSteps + 1, pc.GetSteps(me.characterTransform.LocalPosition, me.side));
        Assert.Equal(pc.totalSteps, me.currentSteps);
        w.AssertAgree(me);
    }

    [Theory]
    [InlineData(10, 3, 7)]     // pushed back three squares, from square 11 to 8
    [InlineData(3, 3, 0)]      // exactly as many steps as the bomb: back on the start square
    [InlineData(2, 3, 2)]      // fewer steps than the bomb: stays where it is
    public void A_bomb_pushes_the_opponent_back_along_its_own_trail(int opponentSteps, int bomb, int expectedSteps)
    {
        using var w = Board(out var pc, plain: true);
        var them = pc.opponentPlayerView;
        w.Walk(them, opponentSteps);
        int blocksBefore = Blocks(them);
        w.Bomb(them, bomb);
        Assert.Equal(expectedSteps, them.currentSteps);
        Assert.Equal(blocksBefore - (opponentSteps - expectedSteps), Blocks(them));
        w.AssertAgree(them);
    }

    [Fact]
    public void Calls_out_of_the_match_order_move_nothing()
    {
        using var w = Board(out var pc);
        var me = pc.selfPlayerView;
        var them = pc.opponentPlayerView;
        w.GiveTurn(me);
        pc.StartRoutine(pc.Move(4, me, true));             // no throw counted
        Thrown(w, me, 4);
        pc.StartRoutine(pc.BombedPlayer(3, them.side, true));   // a single die thrown, not the bomb
        pc.StartRoutine(pc.Move(4, them, true));           // not its turn
        w.Seconds(2);
        Assert.Equal((0, 0, me.side), (me.currentSteps, them.currentSteps, pc.currentTurn));
        w.AssertAgree(me);
        w.AssertAgree(them);
    }

    /// <summary>The real board: stands the figure one square short of <paramref name="index"/> and walks it one.</summary>
    static void LandOn(MatchWorld w, PlayerView v, int index)
    {
        w.Place(v, index - 1);
        w.Walk(v, 1);
    }

    // Side +1's numbers; side −1 meets the same board turned half round, so the same numbers hold for it.
    [Theory]
    [InlineData(1, 95, 121)]      // its own ladder lifts it
    [InlineData(1, 120, 79)]      // its own snake drops it
    [InlineData(1, 44, 44)]       // the other side's ladder leads back along this track: passed over
    [InlineData(1, 16, 16)]       // the other side's snake leads forward along this track: passed over
    [InlineData(-1, 95, 121)]
    [InlineData(-1, 120, 79)]
    [InlineData(-1, 44, 44)]
    [InlineData(-1, 16, 16)]
    public void Each_ladder_lifts_and_each_snake_drops_only_the_side_it_leads_for(int side, int index, int expectedSquare)
    {
        using var w = new MatchWorld();
        w.SetUpFigures();
        var pc = w.Players;
        var v = pc.selfPlayerView.side == side ? pc.selfPlayerView : pc.opponentPlayerView;
        LandOn(w, v, index);
        Assert.Equal(expectedSquare, pc.race[side].Square);
        Assert.Equal(expectedSquare, pc.GetSteps(v.characterTransform.LocalPosition, side));
        w.AssertAgree(v);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_bomb_after_passing_over_a_ladder_foot_pushes_the_figure_back_not_forward(int side)
    {
        using var w = new MatchWorld();
        w.SetUpFigures();
        var pc = w.Players;
        var v = pc.selfPlayerView.side == side ? pc.selfPlayerView : pc.opponentPlayerView;
        LandOn(w, v, 44);
        w.Bomb(v, 3);
        Assert.Equal(41, pc.GetSteps(v.characterTransform.LocalPosition, side));
        Assert.Equal(40, v.currentSteps);
        w.AssertAgree(v);
    }

    // Side +1's squares; side −1 meets the same board turned half round, so they hold for it too.
    [Theory]
    [InlineData("walk", 1)]
    [InlineData("walk", -1)]
    [InlineData("double", 1)]
    [InlineData("ladder", 1)]
    [InlineData("ladder", -1)]
    [InlineData("snake", 1)]
    [InlineData("snake", -1)]
    [InlineData("bomb at the start", 1)]
    [InlineData("bomb at the start", -1)]
    [InlineData("bomb mid-track", 1)]
    [InlineData("bomb mid-track", -1)]
    [InlineData("bomb after a snake", 1)]
    [InlineData("exact finish", 1)]
    [InlineData("exact finish", -1)]
    [InlineData("past the end", -1)]
    public void Figure_counter_trail_and_race_agree_after_every_kind_of_move(string what, int side)
    {
        using var w = new MatchWorld();
        w.SetUpFigures();
        var pc = w.Players;
        var v = pc.selfPlayerView.side == side ? pc.selfPlayerView : pc.opponentPlayerView;
        var (square, expected) = what switch
        {
            "walk" => (1, 6),
            "double" => (1, 10),
            "ladder" => (94, 121),
            "snake" => (119, 79),
            "bomb at the start" => (1, 1),
            "bomb mid-track" => (60, 54),
            "bomb after a snake" => (119, 74),
            "exact finish" => (130, 135),
            _ => (132, 132),
        };
        w.Place(v, square);
        switch (what)
        {
            case "walk": w.Walk(v, 5); break;
            case "double": w.Walk(v, 9); break;
            case "ladder" or "snake": w.Walk(v, 1); break;
            case "bomb at the start": w.Bomb(v, 4); break;
            case "bomb mid-track": w.Bomb(v, 6); break;
            case "bomb after a snake": w.Walk(v, 1); w.Bomb(v, 5); break;
            case "exact finish": w.Walk(v, 5); break;
            default: w.Walk(v, 4); break;
        }
        Assert.Equal(expected, pc.race[side].Square);
        w.AssertAgree(v, what);
        Assert.Equal(what == "exact finish", GlobalData.isGameOver);
    }
}
