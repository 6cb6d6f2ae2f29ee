using Quelbrod.Game.Match;

namespace Quelbrod.Game.Dice;

/// <summary>The bot of local matches: always the single die, thrown two to five seconds into its turn.</summary>
public sealed class AIPlayerView : Behaviour
{
    public PlayerView? playerView;

    protected override void Awake() => playerView ??= GetComponent<PlayerView>();

    protected override void Start()
    {
        playerView!.InitSkin("char" + Rand.Range(1, 15));
        Controllers.self!.playerController.ChangeDice(playerView, "dice_" + Rand.Range(0, 5));
    }

    public void StartYourTurn() => StartRoutine(StartThrowing());

    public IEnumerator StartThrowing()
    {
        playerView!.ChoosePower(0, true);
        yield return new WaitForSeconds(Rand.Range(2, 6));
        float x = Rand.Range(0, 5) == 0 ? 1 : -1;
        playerView.GameObject.SendMessage("Throw", new Vector3(x, 0, 1));
    }
}
