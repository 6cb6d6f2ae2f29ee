using Quelbrod.Game.Match;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Dice;

// The throw from the keyboard or a gamepad: 1 / 2 / 3 (X / Y / right shoulder) press the power buttons as a
// click would, and Backspace (left shoulder) presses "← CHANGE"; Left / Right lean the throw; Space, Enter or A
// throw it. The key sets only the direction, as a swipe does: the dice fly by physics and the number is theirs.
public sealed partial class SelfControl
{
    /// <summary>How far the keys lean the throw: -1 fully left, +1 fully right, on this player's screen.</summary>
    public float aim;
    /// <summary>One key press of lean, and the lean of a full one in degrees from straight up the screen.</summary>
    internal const float AimStep = 0.25f, MaxLeanDegrees = 30f;
    // A hand is never quite steady: each key throw wanders by up to this many degrees.
    const float WobbleDegrees = 4f;
    // Pixels of the swipe a key throw stands for; only its direction counts, the length makes it a swipe.
    const float SwipeLength = 300f;

    Func<NavMove, bool>? claim;
    bool keysUsed, padUsed, wasReady;
    float inHandSince, turnSince;
    GameObject? aimArrow;

    /// <summary>The dice are in the hand on this player's turn and nothing is over the board.</summary>
    bool CanThrowByKey =>
        playerView.IsAlive() && playerView.readyToSwipe && !thrownThisTurn && Controllers.self.IsAlive()
        && playerView.side == Controllers.self!.playerController.currentTurn
        && !PopUp.IsOpen() && !MatchPause.IsPaused && Host.UI.FocusedField == null;

    // While the dice can be thrown the arrows aim. Through the whole match Space is the throw's and never presses a
    // button, and Enter presses one only if the player moved the ring onto it since the turn began or the dice came
    // up ("← CHANGE", a power): mashed early or late, neither can press the leave button.
    bool Claims(NavMove move) => move switch
    {
        NavMove.Left or NavMove.Right => CanThrowByKey,
        NavMove.Press => InMatch && !PopUp.IsOpen() && Host.UI.FocusedField == null
                         && (Input.GetKeyDown(Key.Space) || !(Host.UI.FocusVisible && Host.UI.FocusMovedAt >= Math.Max(inHandSince, turnSince))),
        _ => false,
    };

    static bool InMatch => GlobalData.isInGamePlay && !GlobalData.isGameOver && !MatchPause.IsPaused;

    void UpdateKeys()
    {
        if (Input.pointerDown) keysUsed = false;
        bool ready = playerView.IsAlive() && playerView.readyToSwipe;
        if (ready && !wasReady) inHandSince = Time.unscaledTime;
        wasReady = ready;
        // In pass-and-play both seats carry this controller: only the one on turn takes the keys.
        if (!OnTurn)
        {
            ShowAim(false);
            return;
        }
        if (Host.UI.FocusedField == null) PickByKey();
        if (CanThrowByKey)
        {
            int lean = (Pressed(Key.Right, PadButton.Right) ? 1 : 0) - (Pressed(Key.Left, PadButton.Left) ? 1 : 0);
            if (lean != 0)
            {
                aim = Math.Clamp(aim + lean * AimStep, -1f, 1f);
                keysUsed = true;
            }
            if (Pressed(Key.Space, PadButton.A) || Pressed(Key.Enter, PadButton.A))
            {
                keysUsed = true;
                ThrowNow(KeyDirection(aim, Rand.Range(-WobbleDegrees, WobbleDegrees), ViewSide));
            }
        }
        ShowAim(keysUsed && CanThrowByKey);
        // The hint under the hand names the way the player plays now.
        if (UIGamePlay.Instance?.throwHint is { } hint)
        {
            var say = !keysUsed ? UIGamePlay.SwipeHint : padUsed ? UIGamePlay.PadHint : UIGamePlay.KeyHint;
            if (hint.text != say) hint.text = say;
        }
    }

    bool OnTurn => playerView.IsAlive() && Controllers.self.IsAlive() && playerView.side == Controllers.self!.playerController.currentTurn;

    // Keys aim as the camera sees the board, as a swipe does: from the local player's end (seat 1's in pass-and-play).
    int ViewSide => Controllers.self.IsAlive() && Controllers.self!.playerController.selfPlayerView.IsAlive()
        ? Controllers.self.playerController.selfPlayerView.side
        : playerView.side;

    bool Pressed(Key key, PadButton pad)
    {
        if (Input.GetKeyDown(key)) { padUsed = false; return true; }
        if (Input.GetPadButtonDown(pad)) { padUsed = true; return true; }
        return false;
    }

    void PickByKey()
    {
        // Backspace or the left shoulder puts the dice back, as "← CHANGE" does.
        if (Pressed(Key.Backspace, PadButton.LeftShoulder) && UIGamePlay.Instance?.changeButton is { } change && Host.UI.IsReachable(change))
        {
            keysUsed = true;
            change.Click();
            return;
        }
        int power = Pressed(Key.One, PadButton.X) ? 0 : Pressed(Key.Two, PadButton.Y) ? 1 : Pressed(Key.Three, PadButton.RightShoulder) ? 2 : -1;
        if (power < 0) return;
        keysUsed = true;
        // The button is pressed only where a pointer could press it: on this player's turn, with the panel up.
        if (UIGamePlay.Instance?.powerButtons[power] is { } button && Host.UI.IsReachable(button)) button.Click();
    }

    /// <summary>The throw a key gives: a swipe straight up the screen leaned by <paramref name="aim"/>, wandering by
    /// <paramref name="wobble"/> degrees, turned for the side as a swipe is.</summary>
    internal static Vector3 KeyDirection(float aim, float wobble, int side)
    {
        float a = MathX.Rad(Math.Clamp(aim, -1f, 1f) * MaxLeanDegrees + wobble);
        var end = new Vector3(MathF.Sin(a), MathF.Cos(a), 0) * SwipeLength;
        return SwipeDirection(Vector3.Zero, end, side);
    }

    /// <summary>A flat gold arrow from the hand along the board, where the dice will head.</summary>
    void ShowAim(bool show)
    {
        if (!show)
        {
            if (aimArrow.IsAlive() && aimArrow!.ActiveSelf) aimArrow.SetActive(false);
            return;
        }
        aimArrow ??= AimArrow.Make(GameObject);
        if (!aimArrow.ActiveSelf) aimArrow.SetActive(true);
        var force = playerView.singleDiceView.force;
        var dir = Vector3.Normalize(KeyDirection(aim, 0, ViewSide));
        var flat = new Vector3(dir.X * force.X, 0, force.Z * playerView.side);
        AimArrow.Place(aimArrow, playerView.powerHolderTransform.Position, flat);
    }
}
