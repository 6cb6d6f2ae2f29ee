using Quelbrod.Game.Ads;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Ui;
using Quelbrod.Rules;

namespace Quelbrod.Game.Match;

public sealed partial class PlayerController
{
    public void TogglePlayerTurn()
    {
        // The first turn of a match is drawn; after it the turn alternates.
        SetTurn(race.Turn == 0 ? Race.FirstTurnFor(Rand.Range(0, 3)) : -race.Turn, true);
    }

    public void SetTurn(int currentTurn, bool callNetwork)
    {
        // The turn passes in the race first; the same turn announced again only shows again.
        if (currentTurn != race.Turn || race.Over)
        {
            if (race.CannotPassTo(currentTurn) is { } why)
            {
                DevLog.Write($"Turn of side {currentTurn} not started: {why}");
                return;
            }
            race.PassTurn(currentTurn);
        }
        var page = Page;
        UIProfile? panel;
        if (PassAndPlay.IsOn)
        {
            // One screen, two people: whoever has the turn gets the panel, and no banner comes between them.
            AdService.HideBanner();
            page?.opponentIsPlaying?.GameObject.SetActive(false);
            GamePlayMessageView.Instance?.Show(PassAndPlay.NameOf(currentTurn) + "'s Turn");
            this.currentTurn = currentTurn;
            page?.UpdatePowerUI();
            page?.anim?.SetTrigger("ShowPowerPanel");
            panel = currentTurn == selfPlayerView.side ? page?.playerProfile1 : page?.playerProfile2;
        }
        else if (currentTurn == selfPlayerView.side)
        {
            AdService.HideBanner();
            page?.opponentIsPlaying?.GameObject.SetActive(false);
            GamePlayMessageView.Instance?.Show("Your Turn");
            page?.anim?.SetTrigger("ShowPowerPanel");
            panel = page?.playerProfile1;
        }
        else
        {
            AdService.ShowBanner();
            GamePlayMessageView.Instance?.Show("Opponent's Turn");
            page?.anim?.SetTrigger("HideBackButton");
            panel = page?.playerProfile2;
        }
        panel?.StartTimer(playTimePerTurn);
        this.currentTurn = race.Turn;
        MatchEvents.RaiseTurnStarted(currentTurn);
        if (IsMultiplayer && callNetwork) Calls.TogglePlayerTurn(currentTurn);
    }

    public void StopAllTimer()
    {
        Page?.playerProfile1?.StopTimer();
        Page?.playerProfile2?.StopTimer();
    }

    /// <summary>A turn's ring ran out. Online the server owns the turn timer and passes the turn itself.</summary>
    public void EndTimer()
    {
        if (!IsMultiplayer) TogglePlayerTurn();
    }

    /// <summary>
    /// The bomb thrown at the figure of <paramref name="side"/>: the race pushes it back along its own track
    /// (or leaves it where it is when it has walked fewer squares), at once; the routine shows the push-back,
    /// taking the trail back with the figure.
    /// </summary>
    public IEnumerator BombedPlayer(int steps, int side, bool isToToggle)
    {
        var target = opponentPlayerView.side == side ? opponentPlayerView : selfPlayerView;
        if (race.CannotBomb(-side, steps) is { } why)
        {
            DevLog.Write($"Bomb {steps} against side {side} not played: {why}");
            return Enumerable.Empty<object>().GetEnumerator();
        }
        return PushBack(race.Bomb(-side, steps), target, isToToggle);
    }

    IEnumerator PushBack(BombOutcome outcome, PlayerView target, bool isToToggle)
    {
        // A figure still walking on this screen finishes its walk before it is blown back.
        while (target.isMoving && !GlobalData.isGameOver) yield return null;
        var figure = target.characterTransform;
        var destination = figure.LocalPosition;
        if (outcome.Moved)
        {
            DestroyBlocks(target, outcome.From - outcome.To + 1);
            destination = SquareAt(outcome.To, target.side);
        }
        yield return Actions.JumpTo(figure, figure.LocalPosition, destination, 0.4f, 3f);
        target.currentSteps = outcome.To - 1;
        if (isToToggle) TogglePlayerTurn();
    }

    public void Win(bool selfWin)
    {
        if (GlobalData.isGameOver) return;
        GlobalData.isGameOver = true;
        this.selfWin = selfWin;
        var said = PassAndPlay.IsOn ? PassAndPlay.NameOf(selfWin ? selfPlayerView.side : -selfPlayerView.side) + " Wins!"
            : selfWin ? "You Win!" : "You Lose!";
        GamePlayMessageView.Instance?.ShowLong(said);
        StartRoutine(GoToGameOver());
    }

    public IEnumerator GoToGameOver()
    {
        yield return Wait.two;
        GameManager.Instance?.DoGameOver(false);
    }
}
