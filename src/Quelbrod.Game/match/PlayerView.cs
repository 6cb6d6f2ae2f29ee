using Quelbrod.Game.Dice;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Ui.Pages;
using Quelbrod.Rules;

namespace Quelbrod.Game.Match;

/// <summary>One figure: its side, dice, powers, step counter and trail.</summary>
public sealed class PlayerView : Behaviour
{
    public Animator anim = null!;
    public int side = 1;
    public Transform characterTransform = null!;
    public Transform powerHolderTransform = null!;
    public SingleDiceView singleDiceView = null!;
    public SingleDiceView bombDiceView = null!;
    public DoubleDiceView doubleDiceView = null!;
    // The counts and the step counter follow the match's race, which holds the figure's square and powers.
    public int remaingingDoubleDicePower = Racer.DoublesPerMatch;
    public int remaingingBombPower = Racer.BombsPerMatch;
    public bool readyToSwipe;
    public bool isMoving;
    /// <summary>Squares walked from the start square to the one the figure stands on.</summary>
    public int currentSteps;
    /// <summary>
    /// Dropping a figure destroys just the blocks listed here, so a block left out would stay on
    /// the board.
    /// </summary>
    public readonly List<GameObject> spawnedBlocks = new();
    /// <summary>
    /// 0 is the single die, 1 the double dice, 2 the bomb; the switches below share this numbering.
    /// </summary>
    public int currentPower;
    public GameObject? skin;

    static PlayerController Controller => Controllers.self!.playerController;
    static bool IsMultiplayer => MultiplayerController.IsMultiplayer;

    public void Init()
    {
        // A figure set on its start square begins a race, unless the match's first turn was given already.
        if (Controller.race.Turn == 0) Controller.StartRace();
        else DevLog.Write($"Figure of side {side} set up after the first turn");
        remaingingDoubleDicePower = Racer.DoublesPerMatch;
        remaingingBombPower = Racer.BombsPerMatch;
        currentSteps = 0;
        var area = Controller.moveArea;
        characterTransform.LocalPosition = new Vector3(-area.X * side, 0, -area.Z * side);
        powerHolderTransform.LocalPosition = new Vector3(0, 0, -9.32f * side);
        characterTransform.LocalEulerAngles = new Vector3(0, 90 * side, 0);
        Controller.SpawnBlock(this, characterTransform.Position);
    }

    public void InitSkin(string itemId)
    {
        // The old model goes first, so two skins never sit on the figure together; on the first
        // call there is none to destroy.
        if (skin.IsAlive()) Object.Destroy(skin);
        var template = Resources.Load<Template>(CONSTANT.CHARACTER_PATH + itemId);
        if (template == null) { DevLog.Write("Missing character " + itemId); return; }
        var made = template.Instantiate(characterTransform);
        made.Transform.LocalPosition = Vector3.Zero;
        made.Transform.LocalScale = Vector3.One;
        made.Transform.LocalEulerAngles = Vector3.Zero;
        made.SetActive(true);
        skin = made;
    }

    public void ChoosePower(int power, bool networkCall)
    {
        currentPower = power;
        ResetPowers();
        anim.SetTrigger("ShowPower");
        SelectPower(power);
        if (networkCall && IsMultiplayer) Calls.ShowPowers(power);
    }

    public void ResetPowers()
    {
        switch (currentPower)
        {
            case 0: singleDiceView.ResetDice(); break;
            case 1: doubleDiceView.ResetDice(); break;
            case 2: bombDiceView.ResetDice(); break;
        }
    }

    public void SelectPower(int power)
    {
        // Hiding all three first leaves at most one visible; a power outside 0 to 2 shows none.
        singleDiceView.GameObject.SetActive(false);
        bombDiceView.GameObject.SetActive(false);
        doubleDiceView.GameObject.SetActive(false);
        switch (power)
        {
            case 0: singleDiceView.GameObject.SetActive(true); break;
            case 1: doubleDiceView.GameObject.SetActive(true); break;
            case 2: bombDiceView.GameObject.SetActive(true); break;
        }
    }

    public void HidePower() => anim.SetTrigger("HidePower");

    /// <summary>
    /// Dispatched by name, so renaming a StartYourTurn handler breaks this without a compile error.
    /// </summary>
    public void YourTurn() => GameObject.SendMessage("StartYourTurn");

    public void ReadyToSwipe() => readyToSwipe = true;
    public void ResetSwipe() => readyToSwipe = false;

    public void Throw(Vector3 dir)
    {
        // Dice the match would not count stay in the hand: thrown, they would walk this figure on this screen alone.
        if (Controller.CannotThrow(this) is { } why)
        {
            DevLog.Write($"Throw of power {currentPower} by side {side} refused: {why}");
            return;
        }
        Controller.StopAllTimer();
        if (IsMultiplayer) Calls.StopAllTimer();
        UIGamePlay.Instance?.anim?.SetTrigger("HideBackButton");
        readyToSwipe = false;
        // Online the server deals the faces: the dice wait in the hand for them.
        if (IsMultiplayer && GetComponent<DealtThrow>() is { } deal) deal.Hold(dir);
        else Release(dir);
    }

    /// <summary>The dice leave the hand.</summary>
    public void Release(Vector3 dir)
    {
        Controllers.self!.environmentController.playAreaCollider.SetActive(true);
        ThrowAccordingToPower(dir);
    }

    public void ThrowAccordingToPower(Vector3 dir)
    {
        if (!Controller.CountThrow(this)) return;
        switch (currentPower)
        {
            case 2: bombDiceView.Throw(dir); break;
            case 1: doubleDiceView.Throw(dir); break;
            case 0: singleDiceView.Throw(dir); break;
        }
        MatchEvents.RaisePowerUsed(side, currentPower);
        UIGamePlay.Instance?.UpdatePowerUI();
    }

    public void MovePlayer(int point)
    {
        if (isMoving) return;
        if (IsMultiplayer) Calls.Move(point);
        Controller.StartRoutine(Controller.Move(point, this, true));
    }
}
