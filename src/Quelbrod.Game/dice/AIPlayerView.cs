using Quelbrod.Game.Match;
using Quelbrod.Rules;

namespace Quelbrod.Game.Dice;

/// <summary>
/// The bot of local matches. At the normal level it always takes the single die and throws two to five seconds
/// into its turn; easy and hard pick their powers by <see cref="BotPowers"/> and aim as <see cref="Aim"/> says.
/// It never looks at the dice: they fall as physics has them.
/// </summary>
public sealed class AIPlayerView : Behaviour
{
    public PlayerView? playerView;

    /// <summary>How well this bot plays; the bot that stands in for an online opponent stays normal.</summary>
    public BotLevel level = BotLevel.Normal;

    protected override void Awake() => playerView ??= GetComponent<PlayerView>();

    protected override void Start()
    {
        playerView!.InitSkin("char" + Rand.Range(1, 15));
        Controllers.self!.playerController.ChangeDice(playerView, "dice_" + Rand.Range(0, 5));
    }

    public void StartYourTurn() => StartRoutine(StartThrowing());

    public IEnumerator StartThrowing()
    {
        playerView!.ChoosePower((int)PowerFor(Controllers.self!.playerController.race), true);
        yield return new WaitForSeconds(level == BotLevel.Easy ? Rand.Range(3, 7) : Rand.Range(2, 6));
        playerView.GameObject.SendMessage("Throw", Aim(level));
    }

    /// <summary>The power of this turn: a power the race would refuse falls back to the single die.</summary>
    internal Power PowerFor(Race race)
    {
        var power = BotPowers.Choose(level, race.Board, race.Goal, BotView.Of(race, playerView!.side));
        return race.Turn == playerView.side && race.CannotThrow(playerView.side, power) is not null ? Power.Single : power;
    }

    /// <summary>
    /// The throw's direction. Normal leans hard left four times in five, else hard right; easy leans further
    /// and by chance; hard keeps close to the board's long middle line, so its dice stay off the walls.
    /// </summary>
    internal static Vector3 Aim(BotLevel level) => level switch
    {
        BotLevel.Easy => new Vector3((Rand.Range(0, 2) == 0 ? 1 : -1) * Rand.Range(1f, 2.5f), 0, 1),
        BotLevel.Hard => new Vector3(Rand.Range(-0.25f, 0.25f), 0, 1),
        _ => new Vector3(Rand.Range(0, 5) == 0 ? 1 : -1, 0, 1),
    };
}
