/*
 * Checks that the number logged for a throw is the face lying on top, and how a die takes its face
 * from contacts. The throwing tests go through ThrowAndRead, which hands the local player the
 * turn, picks the single die and waits for the result line in the developer log, so they depend on
 * that line's wording. The contact test calls the die directly without running any frames, and the
 * swipe test needs no world.
 */
using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Game.Scene.Content;

namespace Quelbrod.Game.Tests.Match;

public class DiceTests
{
    /// <summary>Throws the local single die like a swipe would and returns it once it has been read.</summary>
    static (int read, int top, float seconds) ThrowAndRead(MatchWorld w, Vector3 dir)
    {
        var self = w.Players.selfPlayerView;
        w.GiveTurn(self);
        self.ChoosePower(0, false);
        // Gives the die time to come into the hand before it is thrown.
        w.Seconds(0.5f);
        var die = self.singleDiceView.diceView;
        int read = -1;
        int top = -1;
        void OnLine(string l)
        {
            // The guard on read keeps the first result for side 1 and ignores later ones. The
            // number is the third word: a line starting "Dice result 4 " gives 4.
            if (!l.StartsWith("Dice result ") || !l.EndsWith("for side 1") || read >= 0) return;
            read = int.Parse(l.Split(' ')[2]);
            // Taken inside the callback, so the pose is the one at the moment of reading and not
            // after the die has moved on.
            top = DiceFaces.TopNumber(die.Transform.Rotation);
        }
        DevLog.AddSink(OnLine);
        float start = Time.time;
        self.Throw(dir);
        // On a timeout both numbers stay -1 and compare equal, which is why callers also put
        // bounds on the seconds.
        w.Until(() => read >= 0, 30);
        DevLog.ClearSinks();
        return (read, top, Time.time - start);
    }

    [Fact]
    public void The_number_read_is_the_face_on_top_and_every_face_comes_up()
    {
        using var w = new MatchWorld(seed: 3);
        w.SetUpFigures();
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            var self = w.Players.selfPlayerView;
            // Sixty throws walk further than a race: a figure near the goal starts over, so none of them wins.
            if (w.Players.race[self.side].Square > w.Players.race.Goal - 13) w.NewRace();
            var (read, top, seconds) = ThrowAndRead(w, new Vector3(Rand.Range(-1f, 1f), Rand.Range(0.2f, 1f), 0));
            Assert.Equal(top, read);
            Assert.InRange(seconds, 2.8f, 14f);
            seen.Add(read);
            // The next round hands the turn back to this player, so the walk has to be finished
            // and the turn passed on first, or two moves would overlap.
            Assert.True(w.Until(() => !self.isMoving && w.Players.currentTurn != self.side, 10), "the walk never ended its turn");
        }
        Assert.Equal(6, seen.Count);
    }

    [Fact]
    public void A_die_that_never_rests_is_read_as_it_lies_after_the_bound_instead_of_hanging_the_turn()
    {
        using var w = new MatchWorld(seed: 4);
        w.SetUpFigures();
        var die = w.Players.selfPlayerView.singleDiceView.diceView;
        die.minMagnitudeToCheckPoint = -1;   // no speed is ever slow enough
        var (read, top, seconds) = ThrowAndRead(w, new Vector3(0, 1, 0));
        Assert.Equal(top, read);
        // The lower bound shows the die was not read early; the 8 seconds above it are slack that
        // a hung turn would use up.
        Assert.InRange(seconds, die.maxRestlessSeconds, die.maxRestlessSeconds + 8);
    }

    [Fact]
    public void Only_the_board_counts_as_a_face_contact_and_each_contact_restarts_the_wait()
    {
        using var w = new MatchWorld();
        w.SetUpFigures();
        var die = w.Players.selfPlayerView.singleDiceView.diceView;
        var board = Controllers.self!.environmentController.GameObject.Transform.Find("Platform")!.GameObject;
        var wall = Controllers.self.environmentController.playAreaCollider;
        // No frame runs after this, so the contacts passed in by hand are the only ones the die
        // sees.
        die.isThrown = true;
        die.OnFaceContact(board, 4);
        // Stands for a wait under way. The wall contact must leave both it and face 4 alone; the
        // board contact must set face 6 and put the wait back to 0.
        die.dtToCheckPlayColliderActivation = 0.7f;
        die.OnFaceContact(wall, 2);
        Assert.Equal(4, die.currentPoint);
        Assert.Equal(0.7f, die.dtToCheckPlayColliderActivation);
        die.OnFaceContact(board, 6);
        Assert.Equal(6, die.currentPoint);
        Assert.Equal(0f, die.dtToCheckPlayColliderActivation);
        Assert.True(die.isToCheck);
    }
}

public class SwipeTests
{
    [Theory]
    [InlineData(1, 0f, 100f, 0f, 100f)]      // straight up the screen: up, whatever the side
    [InlineData(-1, 0f, 100f, 0f, 100f)]
    [InlineData(1, 50f, 100f, 50f, 100f)]    // to the right: the host steers right
    [InlineData(-1, 50f, 100f, -50f, 100f)]  // the guest's view is turned: mirrored sideways only
    public void A_swipe_steers_sideways_for_its_side_and_always_throws_upward(int side, float dx, float dy, float x, float y)
    {
        // The start lies away from the origin to show that only the difference counts: a drag of
        // (50, 100) for side -1 gives (-50, 100).
        var start = new System.Numerics.Vector3(300, 200, 0);
        var dir = Quelbrod.Game.Dice.SelfControl.SwipeDirection(start, start + new System.Numerics.Vector3(dx, dy, 0), side);
        Assert.Equal(new System.Numerics.Vector3(x, y, 0), dir);
    }
}
