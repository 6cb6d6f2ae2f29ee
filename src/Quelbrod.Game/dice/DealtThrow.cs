using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Dice;

/// <summary>
/// An online throw: the server deals the faces, so the swiped dice wait in the hand until "DealtDice" comes.
/// Then the throw is flown ahead in a copy of the dice world, each die's painted faces are turned so that the
/// face the reading will meet carries the dealt number, the turns go to the other device ("TurnDiceFaces"), and
/// the dice fly the swipe's own flight. If the turn passes instead (the server's timer ran out), the dice go back.
/// </summary>
public sealed class DealtThrow : Behaviour
{
    /// <summary>Seconds in the hand without a deal before the player is told the game is reconnecting.</summary>
    public float reconnectingAfter = 5f;

    public bool holding;
    Vector3 dir;
    float heldFor;
    PlayerView view = null!;

    protected override void Awake() => view = GetComponent<PlayerView>()!;

    protected override void OnEnable() => MatchEvents.TurnStarted += OnTurnStarted;

    protected override void OnDisable() => MatchEvents.TurnStarted -= OnTurnStarted;

    /// <summary>The swipe is in; the dice stay in the hand until the deal.</summary>
    public void Hold(Vector3 dir)
    {
        holding = true;
        this.dir = dir;
        heldFor = 0;
        DevLog.Write($"Dice of side {view.side} held for the deal");
    }

    protected override void Update()
    {
        if (!holding) return;
        float before = heldFor;
        heldFor += Time.deltaTime;
        if (before < reconnectingAfter && heldFor >= reconnectingAfter) GamePlayMessageView.Instance?.Show(MultiplayerController.RECONNECTING);
    }

    void OnTurnStarted(int side)
    {
        if (!holding || side == view.side) return;
        holding = false;
        DevLog.Write($"The turn passed before the deal; the dice of side {view.side} go back");
        view.HidePower();
    }

    /// <summary>The server's deal for this figure's throw.</summary>
    public void Dealt(int power, int face1, int face2)
    {
        if (!holding)
        {
            DevLog.Write($"Dice dealt to side {view.side} with none held; ignored");
            return;
        }
        if (power != view.currentPower)
        {
            DevLog.Write($"Dice dealt for power {power} but side {view.side} holds power {view.currentPower}; ignored");
            return;
        }
        holding = false;
        var dice = DiceOf(view, power);
        int[] faces = power == 1 ? [face1, face2] : [face1];
        var walls = Controllers.self!.environmentController.playAreaCollider;
        walls.SetActive(true);
        foreach (var d in dice)
            if (d.zRotation.IsAlive()) d.zRotation!.Enabled = false;
        var flights = ThrowRehearsal.Fly(dice, dir, walls);
        var turns = new int[2];
        if (flights == null) DevLog.Write("No throw ahead settled; the dice fly by physics and may not show the deal");
        else
            for (int i = 0; i < dice.Count; i++)
            {
                turns[i] = FaceTurns.Showing(flights[i].Shows, faces[i], Rand.Range(0, 4));
                dice[i].diceView.TurnFaces(turns[i]);
                dice[i].diceView.Fly(flights[i] with { Shows = faces[i] });
            }
        Calls.TurnDiceFaces(turns[0], turns[1]);
        view.Release(dir);
    }

    /// <summary>The dice a power throws, in the order of the deal's faces.</summary>
    internal static IReadOnlyList<SingleDiceView> DiceOf(PlayerView view, int power) => power switch
    {
        1 => view.doubleDiceView.singleDiceList,
        2 => [view.bombDiceView],
        _ => [view.singleDiceView],
    };
}
