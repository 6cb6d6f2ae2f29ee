using Quelbrod.Game.Ads;
using Quelbrod.Game.Dice;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Match;

public sealed partial class PlayerController
{
    public void TogglePlayerTurn()
    {
        if (currentTurn == 0) currentTurn = Rand.Range(0, 3) == 0 ? 1 : -1;
        SetTurn(currentTurn == 1 ? -1 : 1, true);
    }

    public void SetTurn(int currentTurn, bool callNetwork)
    {
        var page = Page;
        UIProfile? panel;
        if (currentTurn == selfPlayerView.side)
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
        this.currentTurn = currentTurn;
        MatchEvents.RaiseTurnStarted(currentTurn);
        if (IsMultiplayer && callNetwork) RemoteCall.SendRPC("TogglePlayerTurn", currentTurn);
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

    public IEnumerator BombedPlayer(int steps, int side, bool isToToggle)
    {
        var target = opponentPlayerView.side == side ? opponentPlayerView : selfPlayerView;
        var figure = target.characterTransform;
        Vector3 destination;
        if (target.currentSteps < steps) destination = figure.LocalPosition;
        else
        {
            destination = DestroyBlocks(target, steps + 1);
            target.currentSteps = GetSteps(destination, target.side);
            SpawnBlock(target, destination);
        }
        yield return Actions.JumpTo(figure, figure.LocalPosition, destination, 0.4f, 3f);
        if (isToToggle) TogglePlayerTurn();
    }

    public void Win(bool selfWin)
    {
        if (GlobalData.isGameOver) return;
        GlobalData.isGameOver = true;
        this.selfWin = selfWin;
        GamePlayMessageView.Instance?.ShowLong(selfWin ? "You Win!" : "You Loose!");
        StartRoutine(GoToGameOver());
    }

    public IEnumerator GoToGameOver()
    {
        yield return Wait.two;
        GameManager.Instance?.DoGameOver(false);
    }
}
