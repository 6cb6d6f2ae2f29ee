/*
 * Drives matches by keyboard and gamepad and checks that a key does what a click or a swipe could
 * do, and nothing where they could not. OurTurn brings a bot match to the local player's turn, and
 * Tap feeds one key and runs a frame. From there the tests pick dice, aim, throw, pause or leave,
 * and follow the result through the player view, the static page instances and the developer log.
 * Keys also move a focus ring, so several tests settle whether a press belongs to the dice or to a
 * button.
 */
using Quelbrod.Engine;
using Quelbrod.Engine.Hosting;
using Quelbrod.Engine.UI;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Quelbrod.Game.Scene.Content;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Tests.Match;

public class KeyPlayTests
{
    static PlayerView Self(MatchWorld w) => w.Players.selfPlayerView;

    /// <summary>
    /// Runs a frame after the press, so two taps in a row are taken up as two presses.
    /// </summary>
    static void Tap(MatchWorld w, Key k)
    {
        Input.TapKey(k);
        w.Frames(1);
    }

    /// <summary>A match against the bot, run on to the local player's turn with the power panel up.</summary>
    static MatchWorld OurTurn(int seed = 5)
    {
        // Handed to the caller, who has to dispose it.
        var w = new MatchWorld(seed);
        w.StartMatch();
        // Holding the turn is not enough: the panel slides in, so the wait also asks that the
        // first power button can be reached.
        Assert.True(w.Until(() => w.Players.currentTurn == Self(w).side && w.Host.UI.IsReachable(UIGamePlay.Instance!.powerButtons[0]!), 30),
            "the local player's turn never came with the power panel up");
        return w;
    }

    /// <summary>
    /// The first three leave the way free for a pick; each of the other three blocks it for a
    /// different reason.
    /// </summary>
    public enum Case { Single, Double, Bomb, DoublesSpent, OpponentsTurn, PopUpOpen }

    /// <summary>
    /// The last value is the power expected after the key: 0 single, 1 double, 2 bomb, and -1 where
    /// the key must change nothing.
    /// </summary>
    [Theory]
    [InlineData(Case.Single, Key.One, 0)]
    [InlineData(Case.Double, Key.Two, 1)]
    [InlineData(Case.Bomb, Key.Three, 2)]
    [InlineData(Case.DoublesSpent, Key.Two, -1)]
    [InlineData(Case.OpponentsTurn, Key.Two, -1)]
    [InlineData(Case.PopUpOpen, Key.Three, -1)]
    public void A_number_key_picks_a_die_only_where_a_click_on_its_button_could(Case situation, Key key, int picked)
    {
        using var w = OurTurn();
        var self = Self(w);
        switch (situation)
        {
            case Case.DoublesSpent:
                self.remaingingDoubleDicePower = 0;
                // The count was changed directly on the player, so the page has to be told to show
                // it.
                UIGamePlay.Instance!.UpdatePowerUI();
                break;
            case Case.OpponentsTurn:
                // The panel slides away with the turn, as after a throw.
                w.Players.SetTurn(w.Players.opponentPlayerView.side, false);
                UIGamePlay.Instance!.anim!.SetTrigger("HideBackButton");
                w.Seconds(1);
                break;
            case Case.PopUpOpen:
                // Opens the question whether to leave; the wait lets the pop-up settle over the
                // page before the key comes.
                UIGamePlay.Instance!.Leave();
                w.Seconds(0.6f);
                break;
        }
        // Read after the situation is set up, so that the comparison sees the key's effect alone.
        int powerBefore = self.currentPower;

        Tap(w, key);
        w.Seconds(0.5f);

        if (picked < 0)
        {
            Assert.Equal(powerBefore, self.currentPower);
            Assert.False(self.readyToSwipe, "dice came into the hand");
            // A spent power must also tell the player why nothing happened.
            if (situation == Case.DoublesSpent) Assert.Equal("You don't have this power any more!", UIGamePlay.Instance!.messageView!.text.text);
        }
        else
        {
            Assert.Equal(picked, self.currentPower);
            Assert.True(self.readyToSwipe, "the dice never came into the hand");
        }
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void Arrows_aim_the_dice_and_Space_throws_them_by_physics_to_a_number_read_like_any_throw()
    {
        using var w = OurTurn();
        var self = Self(w);
        var control = self.GetComponent<SelfControl>()!;
        Tap(w, Key.One);
        Assert.True(w.Until(() => self.readyToSwipe, 2), "the die never came into the hand");

        // A delegate, because the arrow does not exist before the first aiming key and has to be
        // looked up anew each time.
        var arrow = () => self.GameObject.Find("AimArrow");
        Assert.Null(arrow());
        Tap(w, Key.Right);
        Tap(w, Key.Right);
        Tap(w, Key.Right);
        Tap(w, Key.Left);
        // Three steps right and one left leave 3 - 1 = 2 steps.
        Assert.Equal(2 * SelfControl.AimStep, control.aim);
        Assert.True(arrow()?.ActiveSelf, "no arrow shows the aim");
        Assert.Equal(UIGamePlay.KeyHint, UIGamePlay.Instance!.throwHint!.text);
        // The arrows went to the aim, not to the focus ring over the page.
        Assert.False(w.Host.UI.FocusVisible);

        var die = self.singleDiceView.diceView;
        int read = -1, top = -1;
        void OnLine(string l)
        {
            // Keeps the first result for side 1 and takes the top face at that same moment, before
            // the die can move again.
            if (!l.StartsWith("Dice result ") || !l.EndsWith("for side 1") || read >= 0) return;
            read = int.Parse(l.Split(' ')[2]);
            top = DiceFaces.TopNumber(die.Transform.Rotation);
        }
        // Attached before Space is pressed, so the result line cannot be missed.
        DevLog.AddSink(OnLine);
        int stepsBefore = self.currentSteps;
        try
        {
            Tap(w, Key.Space);
            w.Frames(2);
            Assert.True(die.isThrown);
            Assert.False(die.rb.isKinematic, "a key throw must be a physics throw");
            Assert.False(arrow()!.ActiveSelf, "the arrow stayed after the throw");
            // Leaned right on this player's screen, as a swipe up and to the right sends them.
            var swipe = SelfControl.SwipeDirection(default, new(100, 300, 0), self.side);
            // Compares signs alone. The die's own force factor may turn the direction around, so
            // the expected sign is that of the swipe times the force.
            Assert.Equal(MathF.Sign(swipe.X * self.singleDiceView.force.X), MathF.Sign(die.rb.velocity.X));
            Assert.True(w.Until(() => read >= 0, 20), "the die was never read");
        }
        finally { DevLog.ClearSinks(); }
        Assert.Equal(top, read);
        Assert.True(w.Until(() => self.currentSteps != stepsBefore || w.Players.currentTurn != self.side, 15), "the figure never walked");

        // A second press in the same turn throws nothing.
        Tap(w, Key.Space);
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void The_ring_starts_on_the_free_die_in_a_turn_and_on_replay_at_game_over()
    {
        using var w = OurTurn();
        // With no ring showing yet, the first Tab brings it up instead of moving it, so this tests
        // where the page starts it.
        Tap(w, Key.Tab);
        Assert.Same(UIGamePlay.Instance!.powerButtons[0], w.Host.UI.FocusedControl);

        // A player with a name: the first game over of a nameless one asks for it first.
        Quelbrod.Game.Social.ProfileManager.SetName("Ann");
        // Game over is forced instead of played out; the wait gives the page and its pop-up time
        // to appear.
        GameManager.Instance!.DoGameOver(true);
        w.Seconds(2f);
        // The winner's coins come in a pop-up over the page, which has the ring first.
        Assert.True(PopUp.IsOpen());
        Assert.Equal("Submit", w.Host.UI.FocusedControl?.GameObject.Name);
        // Closing the pop-up must hand the ring to the page below without a further Tab.
        Tap(w, Key.Enter);
        w.Seconds(1f);
        Assert.False(PopUp.IsOpen());
        Assert.Equal("Replay", w.Host.UI.FocusedControl?.GameObject.Name);
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void With_the_dice_in_hand_Enter_presses_a_button_the_ring_was_moved_to_and_Backspace_puts_them_back()
    {
        using var w = OurTurn();
        var self = Self(w);
        var change = UIGamePlay.Instance!.changeButton!;
        Tap(w, Key.Two);
        // Waits for the button as well as the dice, since Backspace is the key way to what the
        // change button does.
        Assert.True(w.Until(() => self.readyToSwipe && w.Host.UI.IsReachable(change), 2));

        Tap(w, Key.Backspace);
        Assert.True(w.Until(() => w.Host.UI.IsReachable(UIGamePlay.Instance.powerButtons[0]!), 2), "Backspace did not bring the panel back");
        Assert.False(self.readyToSwipe);

        Tap(w, Key.One);
        Assert.True(w.Until(() => self.readyToSwipe && w.Host.UI.IsReachable(change), 2));
        // The first key shows the ring, the next ones move it down to "← CHANGE".
        for (int i = 0; i < 6 && w.Host.UI.FocusedControl != change; i++) Tap(w, Key.Down);
        // The loop above gives up after six presses, so a ring that never arrives fails here
        // instead of looping for ever.
        Assert.Same(change, w.Host.UI.FocusedControl);
        Tap(w, Key.Enter);
        Assert.True(w.Until(() => w.Host.UI.IsReachable(UIGamePlay.Instance.powerButtons[0]!), 2), "Enter did not press \"← CHANGE\"");
        // Enter belonged to the focused button and must not have thrown the die as well.
        Assert.False(self.singleDiceView.diceView.isThrown);
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void Enter_or_Space_mashed_in_a_match_never_presses_the_leave_button_the_ring_was_not_moved_to()
    {
        using var w = OurTurn();
        var leave = UIGamePlay.Instance!.GameObject.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "Back");
        // Focus is set from code, so the leave button holds it although no key moved the ring
        // there. That is the state in which Enter and Space must leave it alone.
        w.Host.UI.FocusControl(leave);
        // The first pass runs in the player's own turn, the second in the opponent's, when there
        // are no dice for a key to act on.
        foreach (var opponents in new[] { false, true })
        {
            if (opponents) w.Players.SetTurn(w.Players.opponentPlayerView.side, false);
            Tap(w, Key.Enter);
            Tap(w, Key.Space);
            w.Seconds(0.5f);
            Assert.False(PopUp.IsOpen(), opponents ? "a key in the opponent's turn pressed the leave button" : "a key pressed the leave button");
        }

        // Moved onto it on purpose, Enter presses it.
        Tap(w, Key.Tab);
        // Shift has to be down while Tab is taken up, so it is pressed and released around the
        // tap; the ring then steps backwards onto the leave button.
        Input.FeedKey(Key.Shift, true);
        Tap(w, Key.Tab);
        Input.FeedKey(Key.Shift, false);
        Assert.Same(leave, w.Host.UI.FocusedControl);
        Tap(w, Key.Enter);
        w.Seconds(0.5f);
        Assert.True(PopUp.IsOpen());
        Assert.Equal(UIGamePlay.LeaveQuestion, PopUp.Instance!.details.text);
    }

    [Fact]
    public void In_pass_and_play_the_keys_play_the_seat_on_turn_alone_on_both_turns()
    {
        using var w = new MatchWorld();
        w.Frames(1);
        // The seats are filled first because the call that starts the match takes no names.
        PassAndPlay.Seat("Ann", "Bo", "char0", "char0");
        GameManager.Instance!.DoPlayPassAndPlay();
        var pc = w.Players;
        var single = () => UIGamePlay.Instance!.powerButtons[0]!;
        // Looks at the single and the double dice, so a seat that threw the wrong kind is noticed
        // too.
        static bool Thrown(PlayerView v) => v.singleDiceView.diceView.isThrown || v.doubleDiceView.singleDiceList.Any(d => d.diceView.isThrown);
        for (int turn = 0; turn < 2; turn++)
        {
            // The turn is tested first: while it is 0 no side is playing, and the page behind
            // single() may not be there yet.
            Assert.True(w.Until(() => pc.currentTurn != 0 && w.Host.UI.IsReachable(single()), 30), $"turn {turn + 1} never offered the powers");
            // Taken from the turn anew in each round, so the second round runs the same checks
            // with the seats swapped.
            var seat = pc.TurnView;
            var other = seat == pc.selfPlayerView ? pc.opponentPlayerView : pc.selfPlayerView;
            Tap(w, Key.Two);
            Assert.True(w.Until(() => seat.readyToSwipe, 2), "2 did not give the seat on turn the double dice");
            Assert.False(other.readyToSwipe);
            Tap(w, Key.Right);
            Assert.True(seat.GameObject.Find("AimArrow")?.ActiveSelf, "no arrow on the seat on turn");
            // The waiting seat may have no arrow yet, or a hidden one left from its own turn; both
            // count as none.
            Assert.False(other.GameObject.Find("AimArrow")?.ActiveSelf ?? false, "an arrow on the seat waiting");
            Tap(w, Key.Space);
            w.Frames(2);
            Assert.True(Thrown(seat));
            Assert.False(Thrown(other));
            // Right as the one screen shows it, from the first seat's end, for either seat.
            var right = SelfControl.SwipeDirection(default, new(100, 300, 0), pc.selfPlayerView.side);
            Assert.Equal(MathF.Sign(right.X), MathF.Sign(seat.doubleDiceView.singleDiceList[0].diceView.rb.velocity.X));
            // One throw counted, not one per seat's controller.
            Assert.Equal(1, seat.remaingingDoubleDicePower);
            // The throw must hand the turn to the other seat, which is where the next round
            // begins.
            Assert.True(w.Until(() => pc.currentTurn == other.side, 30), "the turn never passed");
        }
        Assert.Empty(w.Host.Errors);
    }

    [Fact]
    public void Paused_the_keys_throw_nothing_and_Enter_presses_resume()
    {
        using var w = OurTurn();
        var self = Self(w);
        Tap(w, Key.One);
        Assert.True(w.Until(() => self.readyToSwipe, 2));
        Tap(w, Key.P);
        w.Seconds(0.3f);
        Assert.True(MatchPause.IsPaused);

        // With the die in the hand, Space could throw it and Enter could press something; the
        // pause must hold back both.
        Tap(w, Key.Space);
        Tap(w, Key.Enter);
        Assert.True(MatchPause.IsPaused, "Enter with no ring shown did something in the pause");
        Assert.False(self.singleDiceView.diceView.isThrown, "a key threw in the pause");
        // The name is tested before each Tab, so the ring stops on RESUME, and eight tries keep a
        // missing button from looping for ever.
        for (int i = 0; i < 8 && w.Host.UI.FocusedControl?.GameObject.Name != "Resume"; i++) Tap(w, Key.Tab);
        Assert.Equal("Resume", w.Host.UI.FocusedControl?.GameObject.Name);
        Tap(w, Key.Enter);
        w.Seconds(0.3f);
        Assert.False(MatchPause.IsPaused, "Enter on RESUME did not resume");

        // The die stayed in the hand through the pause, so it can be thrown without being picked
        // again.
        Tap(w, Key.Space);
        w.Frames(2);
        Assert.True(self.singleDiceView.diceView.isThrown);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_key_lean_sends_the_dice_the_way_a_swipe_to_that_side_does(int side)
    {
        var right = SelfControl.KeyDirection(1, 0, side);
        var swipe = SelfControl.SwipeDirection(default, new(100, 300, 0), side);
        // A key lean and a swipe differ in length, so just the sideways sign is compared, for both
        // sides.
        Assert.Equal(MathF.Sign(swipe.X), MathF.Sign(right.X));
        Assert.True(right.Y > 0, "a key throw goes up the board");
        // Leaning left mirrors leaning right, and no lean gives no sideways part, to three
        // decimals.
        Assert.Equal(-right.X, SelfControl.KeyDirection(-1, 0, side).X, 3);
        Assert.Equal(0, SelfControl.KeyDirection(0, 0, side).X, 3);
    }

    [Fact]
    public void A_gamepad_picks_aims_and_throws_and_its_B_asks_to_leave()
    {
        using var w = OurTurn();
        var self = Self(w);
        var control = self.GetComponent<SelfControl>()!;
        var pad = new FakeGamepad();
        var backend = new HeadlessBackend { Gamepad = pad };
        // The pad's counterpart of Tap: the fake pad holds the press, the backend's poll carries
        // it to the host, and a frame lets the game act on it. In another order the press would
        // come too late for that frame.
        void Press(PadButton b)
        {
            pad.Tap(b);
            backend.Poll(w.Host);
            w.Frames(1);
        }

        Press(PadButton.Y);
        Assert.True(w.Until(() => self.readyToSwipe, 2), "Y did not take the double dice");
        Assert.Equal(1, self.currentPower);
        Press(PadButton.Left);
        // One step left from the centre is minus one step.
        Assert.Equal(-SelfControl.AimStep, control.aim);
        Assert.Equal(UIGamePlay.PadHint, UIGamePlay.Instance!.throwHint!.text);

        Press(PadButton.B);
        w.Seconds(0.6f);
        Assert.True(PopUp.IsOpen());
        Assert.Equal(UIGamePlay.LeaveQuestion, PopUp.Instance!.details.text);
        // With the question up, A answers it and throws nothing.
        Press(PadButton.Down);
        // B opened the question and now closes it again. The dice stay in the hand, as the throw
        // with A below shows.
        Press(PadButton.B);
        w.Seconds(0.6f);
        Assert.False(PopUp.IsOpen());

        Press(PadButton.A);
        w.Frames(2);
        Assert.True(self.doubleDiceView.singleDiceList[0].diceView.isThrown, "A did not throw the dice");
        Assert.Empty(w.Host.Errors);
    }
}
