namespace Quelbrod.Game.Dice;

/// <summary>The volume of one face; touching the board with it means <see cref="point"/> is on top.</summary>
public sealed class DiceCollider : Behaviour, IOnTriggerEnter
{
    public DiceView diceView = null!;
    public int point;

    public void OnTriggerEnter(BoxCollider other) => diceView.OnFaceContact(other.GameObject, point);
}
