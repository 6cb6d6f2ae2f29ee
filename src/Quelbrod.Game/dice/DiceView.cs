using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Sound;
using Quelbrod.Game.Store;

namespace Quelbrod.Game.Dice;

/// <summary>One physical die: reads the number of the last face that touched the board once it has rested.</summary>
public sealed partial class DiceView : Behaviour, IOnCollisionEnter
{
    public PlayerView playerView = null!;
    public Rigidbody rb = null!;
    public Transform meshTransform = null!;
    public MeshRenderer meshRenderer = null!;
    public int currentPoint;
    /// <summary>
    /// Speed at or below which the die counts as still.
    /// </summary>
    public float minMagnitudeToCheckPoint = 0.05f;
    public float magnitude;
    public bool isThrown;
    public bool isToCheck;
    public bool isBomb;
    public bool isDouble;
    public DoubleDiceView? doubleDiceView;
    /// <summary>
    /// Seconds each of the two quiet phases lasts, so a die is read no sooner than about 2.8 s
    /// after its last board contact.
    /// </summary>
    public float checkDuration = 1.4f;
    /// <summary>
    /// Progress of the first phase as a fraction from 0 to 1, not seconds; dtToCheckPoint is the
    /// same for the second.
    /// </summary>
    public float dtToCheckPlayColliderActivation;
    public float dtToCheckPoint;
    /// <summary>Seconds spent since the first phase ended without being read.</summary>
    public float restlessTime;
    /// <summary>Seconds thrown without touching the board.</summary>
    public float airTime;
    /// <summary>
    /// A die that never comes to rest would keep restarting its second phase and hang the match: after this
    /// long past the first phase it is read as it lies (the walls go down first).
    /// </summary>
    public float maxRestlessSeconds = 12f;
    /// <summary>A die that has not touched the board this long (stuck or fallen off) is dropped back onto it.</summary>
    public float maxAirSeconds = 8f;

    static PlayerController Controller => Controllers.self!.playerController;
    static GameObject Walls => Controllers.self!.environmentController.playAreaCollider;

    protected override void OnEnable()
    {
        // Each activation starts with physics not moving the die, until other code clears this
        // flag.
        if (rb != null) rb.isKinematic = true;
    }

    public void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.Layer != LAYERS.PLATFORM_LAYER) return;
        SoundManager.PlaySound(SoundManager.Instance?.hitDice);
        ResetTimers();
        isToCheck = true;
    }

    /// <summary>A face volume touched something: only the board counts.</summary>
    public void OnFaceContact(GameObject other, int point)
    {
        if (other.Layer != LAYERS.PLATFORM_LAYER) return;
        ResetTimers();
        isToCheck = true;
        currentPoint = FaceTurns.Read(faceTurn, point);
    }

    public void ResetTimers()
    {
        dtToCheckPlayColliderActivation = 0;
        dtToCheckPoint = 0;
        restlessTime = 0;
        airTime = 0;
    }

    protected override void Update()
    {
        if (flight != null) return;
        magnitude = rb.velocity.Length();
        if (!isThrown) return;
        if (Transform.Position.Y < -5f) { DropBackOnBoard(); return; }
        if (!isToCheck)
        {
            airTime += Time.deltaTime;
            if (airTime > maxAirSeconds) DropBackOnBoard();
            return;
        }
        if (dtToCheckPlayColliderActivation < 1) { dtToCheckPlayColliderActivation += Time.deltaTime / checkDuration; return; }
        restlessTime += Time.deltaTime;
        bool giveUp = restlessTime > maxRestlessSeconds;
        if (Walls.ActiveSelf && (magnitude <= minMagnitudeToCheckPoint || giveUp)) Walls.SetActive(false);
        if (Walls.ActiveSelf) return;
        if (dtToCheckPoint < 1) { dtToCheckPoint += Time.deltaTime / checkDuration; return; }
        if (magnitude > minMagnitudeToCheckPoint && !giveUp) { dtToCheckPoint = 0; return; }
        if (giveUp) DevLog.Write($"Die of side {playerView.side} did not come to rest; read as it lies");
        if (isBomb) BombResult(); else Result();
    }

    /// <summary>The floating "+n" at a point of the board.</summary>
    public static void ShowPoints(Vector3 at, int points)
    {
        var popUp = Controller.popUpPooler.Pool(Controller.popUpPooler.templates[0]);
        popUp.Transform.Position = new Vector3(at.X, 2, at.Z);
        popUp.Transform.LocalEulerAngles = new Vector3(35, 0, 0);
        popUp.GetComponent<PointPopUpView>()?.SetText("+" + points);
        popUp.SetActive(true);
    }

    void DropBackOnBoard()
    {
        DevLog.Write($"Die of side {playerView.side} left the board; dropped back onto it");
        ResetTimers();
        // Makes airTime count again, so a die that still finds no board is dropped again after
        // maxAirSeconds.
        isToCheck = false;
        Walls.SetActive(true);
        rb.velocity = Vector3.Zero;
        rb.angularVelocity = Vector3.Zero;
        Transform.Position = new Vector3(0, 3, 0);
    }

    public void Result()
    {
        isThrown = false;
        // A pair says its sum once, over the figure, when both dice are read; a single die says its face where it lies.
        if (!isDouble || doubleDiceView == null) ShowPoints(Transform.Position, currentPoint);
        if (currentPoint == 6)
        {
            SoundManager.PlaySound(SoundManager.Instance?.gotNormalPoint);
            SoundManager.PlaySound(SoundManager.Instance?.gotSixPoint);
            SoundManager.HapticHeavy();
            SpawnEffect(1);
        }
        else
        {
            SpawnEffect(2);
            SoundManager.PlaySound(SoundManager.Instance?.gotNormalPoint);
            SoundManager.HapticLight();
        }
        DevLog.Write($"Dice result {currentPoint} for side {playerView.side}");
        if (isDouble && doubleDiceView != null) doubleDiceView.MovePlayer(this);
        else playerView.MovePlayer(currentPoint);
        if (MultiplayerController.IsMultiplayer) Calls.DisableDice(playerView.side);
        DisableDice();
    }

    public void BombResult()
    {
        var opponentSide = Controller.opponentPlayerView == playerView ? Controller.selfPlayerView.side : Controller.opponentPlayerView.side;
        if (MultiplayerController.IsMultiplayer) Calls.BombedPlayer(currentPoint, Controller.opponentPlayerView.side);
        isThrown = false;
        Controllers.self!.cameraController.Shake();
        SpawnEffect(0);
        SoundManager.PlaySound(SoundManager.Instance?.blast);
        SoundManager.HapticHeavy();
        DevLog.Write($"Bomb result {currentPoint} against side {opponentSide}");
        Controller.StartRoutine(Controller.BombedPlayer(currentPoint, opponentSide, true));
        DisableDice();
    }

    public void SpawnEffect(int index)
    {
        var pool = Controller.effectsPooler;
        var fx = pool.Pool(pool.templates[index]);
        var p = Transform.Position;
        fx.Transform.Position = new Vector3(p.X, 2, p.Z);
        fx.SetActive(true);
    }

    public void DisableDice() => GameObject.SetActive(false);

    /// <summary>The dice skin this die shows.</summary>
    public string skinId = "dice_0";

    public void InitSkin(string itemId)
    {
        var texture = PurchaseManager.GetTextureFromResource(CONSTANT.DICE_PATH, "dice", itemId);
        if (texture == null)
        {
            DevLog.Write($"No dice skin '{itemId}'; the die keeps the one it has");
            return;
        }
        meshRenderer.Material.MainTexture = texture;
        skinId = itemId;
    }
}
