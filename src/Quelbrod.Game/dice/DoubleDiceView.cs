/*
 * Throws two dice in one direction and adds up their faces as each die's Result calls MovePlayer,
 * the second call moving the figure.
 */
namespace Quelbrod.Game.Dice;

/// <summary>The pair of dice: the figure moves once, by the sum, after both are read.</summary>
public sealed class DoubleDiceView : Behaviour
{
    public readonly List<SingleDiceView> singleDiceList = new();
    public int moveCalled;
    public int currentPoint;

    public void ResetDice()
    {
        // Left uncleared, the next throw's first die would pass the two-call check and move the
        // figure by a stale sum.
        moveCalled = 0;
        currentPoint = 0;
        if (singleDiceList.Count < 2) return;
        singleDiceList[0].initialPosition = singleDiceList[0].initialPosition with { X = 1 };
        singleDiceList[1].initialPosition = singleDiceList[1].initialPosition with { X = -1 };
        singleDiceList[0].ResetDice();
        singleDiceList[1].ResetDice();
    }

    public void Throw(Vector3 dir)
    {
        singleDiceList[0].Throw(dir);
        singleDiceList[1].Throw(dir);
    }

    public void MovePlayer(DiceView diceView)
    {
        moveCalled++;
        currentPoint += diceView.currentPoint;
        // With faces 3 and 5, the first call stores 3 and returns; the second moves by 8.
        if (moveCalled < 2) return;
        DiceView.ShowPoints(diceView.playerView.characterTransform.Position, currentPoint);
        diceView.playerView.MovePlayer(currentPoint);
    }
}
