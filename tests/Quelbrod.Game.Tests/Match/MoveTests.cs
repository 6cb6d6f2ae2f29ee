/*
 * Drives the figures' walks, jumps and bomb pushes as engine routines, then checks the step
 * counter, the figure's position and the trail of blocks against each other. A test builds a
 * world, starts a routine on the player controller and steps simulated time until it should be
 * over; nothing advances between those steps. The counter follows two rules here: a plain walk
 * leaves it one short of the square's index, while a ladder, snake or bomb push sets it to the
 * index landed on. The first tests use a two-entry board, the later ones the real layout.
 */
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;

namespace Quelbrod.Game.Tests.Match;

/// <summary>Moves on a board with one ladder and one snake of our own, so the cases stay readable.</summary>
public class MoveTests
{
    /// <summary>
    /// The entries replace the real board only after the figures are set up, because the view that
    /// holds them belongs to the running scene. Indices follow side +1's track, where x = -4 on row
    /// z = -7 is index 1, so x = -1 is index 4. The caller owns the returned world and must dispose
    /// it.
    /// </summary>
    static MatchWorld Board(out PlayerController pc)
    {
        var w = new MatchWorld();
        w.SetUpFigures();
        pc = w.Players;
        var view = Controllers.self!.environmentController.environmentView;
        view.ladders = new[] { new SnakeLadderValue(new Vector3(-1, 0, -7), new Vector3(0, 0, -5)) };   // index 4 → 23
        view.snakes = new[] { new SnakeLadderValue(new Vector3(2, 0, -7), new Vector3(-3, 0, -7)) };   // index 7 → 2
        return w;
    }

    /// <summary>
    /// Taking blocks back may leave destroyed entries in the list, so only live ones count.
    /// </summary>
    static int Blocks(PlayerView v) => v.spawnedBlocks.Count(b => b.IsAlive() && !b.IsDestroyed);

    /// <summary>
    /// Runs one walk to its end. The wait allows a quarter of a second per hop plus 1.5 s for a
    /// jump at the end, so 6 steps get 3 s; slower hops would make the callers' asserts look at a
    /// figure still under way.
    /// </summary>
    static void Move(MatchWorld w, PlayerView v, int steps)
    {
        w.Players.StartRoutine(w.Players.Move(steps, v, false));
        w.Seconds(steps * 0.25f + 1.5f);
    }

    [Fact]
    public void A_walk_lays_one_block_per_square_after_the_start_block()
    {
        using var w = Board(out var pc);
        var me = pc.selfPlayerView;
        // The figure's start square already carries a block, so a walk of n squares ends with n +
        // 1 of them.
        Assert.Equal(1, Blocks(me));
        Move(w, me, 2);
        Assert.Equal(2, me.currentSteps);
        Assert.Equal(3, Blocks(me));
        Assert.Equal(new Vector3(-2, 0, -7), me.characterTransform.LocalPosition);
    }

    /// <summary>
    /// A walk of 8 passes over index 4 and index 7 without stopping, so neither the ladder nor the
    /// snake breaks the count.
    /// </summary>
    [Fact]
    public void A_walk_shows_one_hop_counter_at_a_time_counting_up()
    {
        using var w = Board(out var pc);
        var me = pc.selfPlayerView;
        var pool = pc.popUpPooler.Transform;
        var seen = new List<string>();
        pc.StartRoutine(pc.Move(8, me, false));
        // A hop lasts 15 frames of 1/60 s, and 60 more frames let the last counter fade. The pool
        // is looked at after each single frame, so an overlap of even one frame is caught.
        for (int f = 0; f < 8 * 15 + 60; f++)
        {
            w.Frames(1);
            var shown = pool.Children.Where(c => c.GameObject.ActiveSelf && c.GameObject.Name == "StepCounterPopUp")
                .Select(c => c.GameObject.GetRequired<PointPopUpView>().text.text).ToList();
            Assert.True(shown.Count <= 1, $"counters side by side: {string.Join("", shown)}");
            // A counter stays up for many frames, so its text is noted only when it differs from
            // the last one noted.
            if (shown.Count == 1 && (seen.Count == 0 || seen[^1] != shown[0])) seen.Add(shown[0]);
        }
        // Eight hops give seven counters, +1 to +7: the last hop shows none of this kind.
        Assert.Equal(Enumerable.Range(1, 7).Select(i => "+" + i), seen);
    }

    [Fact]
    public void A_ladder_sets_the_counter_to_its_ends_index_and_lays_the_blocks_in_between()
    {
        using var w = Board(out var pc);
        var me = pc.selfPlayerView;
        Move(w, me, 3);                                   // onto index 4, the ladder's foot
        Assert.Equal(23, me.currentSteps);
        Assert.Equal(new Vector3(0, 0, -5), me.characterTransform.LocalPosition);
        // One start block, three walked and 20 for the climb make 24 blocks. The jump fills the
        // track from the walk's counter 3 up to 23.
        Assert.Equal(1 + 3 + (23 - 3), Blocks(me));
    }

    [Fact]
    public void A_snake_sets_the_counter_back_and_takes_the_trail_back_with_it()
    {
        using var w = Board(out var pc);
        var me = pc.selfPlayerView;
        Move(w, me, 6);                                   // onto index 7, the snake's head
        Assert.Equal(2, me.currentSteps);
        Assert.Equal(new Vector3(-3, 0, -7), me.characterTransform.LocalPosition);
        // The walk leaves 7 blocks and a counter of 6; the snake takes 6 - 2 - 1 = 3 of them away,
        // so 4 remain.
        Assert.Equal(1 + 6 - (6 - 2 - 1), Blocks(me));
    }

    [Fact]
    public void A_throw_past_the_end_is_refused_with_the_squares_left_and_the_turn_passes_a_second_later()
    {
        using var w = Board(out var pc);
        var me = pc.selfPlayerView;
        // Only the counter is moved near the end, not the figure: the refusal is worked out from
        // the counter and the total.
        me.currentSteps = pc.totalSteps - 3;
        var shown = new List<string>();
        // The prefix "Message: " is nine characters long, so the slice leaves the text the player
        // sees.
        DevLog.AddSink(l => { if (l.StartsWith("Message: ")) shown.Add(l[9..]); });
        pc.currentTurn = me.side;
        pc.StartRoutine(pc.Move(5, me, true));
        // Half a second in, the turn must still be the thrower's; at 1.1 s it must have passed.
        // The two checks enclose the one-second delay from both sides.
        w.Seconds(0.5f);
        Assert.Equal(me.side, pc.currentTurn);
        w.Seconds(0.6f);
        DevLog.ClearSinks();
        Assert.Equal(pc.totalSteps - 3, me.currentSteps);
        Assert.Contains("You can't move more than 3 steps", shown);
        Assert.Equal(-me.side, pc.currentTurn);
    }

    [Fact]
    public void A_walk_onto_exactly_the_total_wins_and_leaves_the_turn_where_it_is()
    {
        using var w = Board(out var pc);
        var me = pc.selfPlayerView;
        me.currentSteps = pc.totalSteps - 2;
        pc.currentTurn = me.side;
        pc.StartRoutine(pc.Move(2, me, true));
        w.Seconds(1.5f);
        Assert.True(GlobalData.isGameOver);
        Assert.True(pc.selfWin);
        // The figure stays marked as moving after the win, and the turn is not handed on although
        // the move was started with true as its last argument, as in the refused throw.
        Assert.True(me.isMoving);
        Assert.Equal(me.side, pc.currentTurn);
    }

    [Theory]
    [InlineData(10, 3, 8)]     // pushed back three squares: the counter becomes the index it lands on
    [InlineData(2, 3, 2)]      // fewer steps than the bomb: stays where it is
    public void A_bomb_pushes_the_opponent_back_along_its_own_trail(int opponentSteps, int bomb, int expectedSteps)
    {
        using var w = Board(out var pc);
        var them = pc.opponentPlayerView;
        // With both lists emptied, only the walk and the bomb can change the counter.
        Controllers.self!.environmentController.environmentView.ladders = Array.Empty<SnakeLadderValue>();
        Controllers.self.environmentController.environmentView.snakes = Array.Empty<SnakeLadderValue>();
        Move(w, them, opponentSteps);
        int blocksBefore = Blocks(them);
        pc.StartRoutine(pc.BombedPlayer(bomb, them.side, false));
        w.Seconds(1f);
        Assert.Equal(expectedSteps, them.currentSteps);
        var end = them.characterTransform.LocalPosition;
        Assert.Equal(end, them.spawnedBlocks[^1].Transform.Position);
        // Ten steps leave 11 blocks; a bomb of 3 leaves 11 - 3 + 1 = 9, the last of them under the
        // figure. When the bomb is larger than the steps taken the count is not checked.
        if (opponentSteps >= bomb) Assert.Equal(blocksBefore - bomb + 1, Blocks(them));
    }

    /// <summary>The real board: stands the figure one square short of <paramref name="index"/> and walks it one.</summary>
    static void LandOn(MatchWorld w, PlayerView v, int index)
    {
        // For index 95 this lays 93 blocks ahead of the start, stands the figure on the last one
        // at index 94 with counter 93, and walks one square. The trail must be laid first, since
        // the figure takes its place from the last block. It expects a figure still on its start
        // square and an index of at least 3.
        var pc = w.Players;
        var start = v.characterTransform.LocalPosition;
        pc.SpawnBulkBlocks(v, start, index - 2);
        v.characterTransform.LocalPosition = v.spawnedBlocks[^1].Transform.Position;
        v.currentSteps = index - 2;
        Move(w, v, 1);
    }

    // Side +1's numbers; side −1 meets the same board turned half round, so the same numbers hold for it.
    [Theory]
    [InlineData(1, 95, 121)]      // its own ladder lifts it
    [InlineData(1, 120, 79)]      // its own snake drops it
    [InlineData(1, 44, 43)]       // the other side's ladder leads back along this track: passed over
    [InlineData(1, 16, 15)]       // the other side's snake leads forward along this track: passed over
    [InlineData(-1, 95, 121)]
    [InlineData(-1, 120, 79)]
    [InlineData(-1, 44, 43)]
    [InlineData(-1, 16, 15)]
    public void Each_ladder_lifts_and_each_snake_drops_only_the_side_it_leads_for(int side, int index, int expectedSteps)
    {
        using var w = new MatchWorld();
        w.SetUpFigures();
        var pc = w.Players;
        // Picks the figure by side, so the case holds whichever side the local player has.
        var v = pc.selfPlayerView.side == side ? pc.selfPlayerView : pc.opponentPlayerView;
        LandOn(w, v, index);
        Assert.Equal(expectedSteps, v.currentSteps);
        // A jump lands on the square its counter names; a walk's counter stays one short of the square's index.
        bool jumped = expectedSteps != index - 1;
        // For index 95 the counter 121 differs from 94, so the figure must stand on 121. For index
        // 44 the counter 43 is just the walk's, so it must stand on 44.
        Assert.Equal(jumped ? expectedSteps : index, pc.GetSteps(v.characterTransform.LocalPosition, side));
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
        // The figure stands on index 44 with counter 43. Three squares back is index 41, and the
        // counter takes that index, so it drops by only 2.
        LandOn(w, v, 44);
        int before = v.currentSteps;
        pc.StartRoutine(pc.BombedPlayer(3, side, false));
        w.Seconds(1f);
        Assert.True(v.currentSteps <= before, $"pushed from {before} to {v.currentSteps}");
        Assert.Equal(41, v.currentSteps);
        Assert.Equal(41, pc.GetSteps(v.characterTransform.LocalPosition, side));
    }
}
