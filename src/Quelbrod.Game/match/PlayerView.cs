using Quelbrod.Game.Dice;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Ui.Pages;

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
    public int remaingingDoubleDicePower = 2;
    public int remaingingBombPower = 1;
    public bool readyToSwipe;
    public bool isMoving;
    public int currentSteps;
    public readonly List<GameObject> spawnedBlocks = new();
    public int currentPower;
    public GameObject? skin;

    static PlayerController Controller => Controllers.self!.playerController;
    static bool IsMultiplayer => MultiplayerController.IsMultiplayer;

    public void Init()
    {
        remaingingDoubleDicePower = 2;
        remaingingBombPower = 1;
        var area = Controller.moveArea;
        characterTransform.LocalPosition = new Vector3(-area.X * side, 0, -area.Z * side);
        powerHolderTransform.LocalPosition = new Vector3(0, 0, -9.32f * side);
        characterTransform.LocalEulerAngles = new Vector3(0, 90 * side, 0);
        Controller.SpawnBlock(this, characterTransform.Position);
    }

    public void InitSkin(string itemId)
    {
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
        if (networkCall && IsMultiplayer) RemoteCall.SendRPC("ShowPowers", power);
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

    public void YourTurn() => GameObject.SendMessage("StartYourTurn");

    public void ReadyToSwipe() => readyToSwipe = true;
    public void ResetSwipe() => readyToSwipe = false;

    public void Throw(Vector3 dir)
    {
        Controller.StopAllTimer();
        if (IsMultiplayer) RemoteCall.SendRPC("StopAllTimer");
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
        switch (currentPower)
        {
            case 2: remaingingBombPower--; bombDiceView.Throw(dir); break;
            case 1: remaingingDoubleDicePower--; doubleDiceView.Throw(dir); break;
            case 0: singleDiceView.Throw(dir); break;
        }
        MatchEvents.RaisePowerUsed(side, currentPower);
        UIGamePlay.Instance?.UpdatePowerUI();
    }

    public void MovePlayer(int point)
    {
        if (isMoving) return;
        if (IsMultiplayer) RemoteCall.SendRPC("Move", point);
        Controller.StartRoutine(Controller.Move(point, this, true));
    }
}
