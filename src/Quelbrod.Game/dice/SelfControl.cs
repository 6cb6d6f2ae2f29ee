using Quelbrod.Game.Match;
using Quelbrod.Game.Sound;
using Quelbrod.Game.Store;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Dice;

/// <summary>The local player's throw: press, drag and release over the board.</summary>
public sealed partial class SelfControl : Behaviour
{
    public PlayerView playerView = null!;
    public Vector3 startPosition;
    bool pressedOnBoard;
    // One throw a turn: a refused move leaves the figure idle for a second before the turn passes.
    bool thrownThisTurn;

    protected override void OnEnable()
    {
        MatchEvents.TurnStarted += OnTurnStarted;
        claim ??= Claims;
        Host.UI.AddClaim(claim);
    }

    protected override void OnDisable()
    {
        MatchEvents.TurnStarted -= OnTurnStarted;
        if (claim != null) Host.UI.RemoveClaim(claim);
        ShowAim(false);
    }

    void OnTurnStarted(int side)
    {
        thrownThisTurn = false;
        turnSince = Time.unscaledTime;
    }

    protected override void Start()
    {
        playerView.InitSkin(PassAndPlay.IsOn ? PassAndPlay.FigureOf(playerView.side) : PurchaseManager.GetCurrentItemId("char", "char0"));
        Controllers.self!.playerController.ChangeDice(playerView, PurchaseManager.GetCurrentItemId("dice", "dice_0"));
    }

    protected override void Update()
    {
        UpdateKeys();
        if (Input.pointerDown)
        {
            // A press on a button or panel is the UI's, not a throw.
            pressedOnBoard = !Host.UI.IsPointerOverUI;
            if (pressedOnBoard) startPosition = new Vector3(Input.pointerPosition, 0);
        }
        if (!Input.pointerUp || !pressedOnBoard) return;
        pressedOnBoard = false;
        var cam = CameraController.cam;
        if (cam == null) return;
        var e = new Vector3(Input.pointerPosition, 0);
        float d = cam.Transform.Position.Z;
        startPosition.Z = d;
        e.Z = d;
        var a = cam.ScreenToWorldPoint(startPosition);
        var b = cam.ScreenToWorldPoint(e);
        // Dice still in the hand after the turn passed (the timer ran out, or the swipe began as it did)
        // are not thrown: a throw out of turn would walk this figure on this screen alone.
        var players = Controllers.self!.playerController;
        bool ourTurn = playerView.side == players.currentTurn;
        // The swipe is read as the camera sees it, which looks from the local player's end (seat 1's in pass-and-play).
        if (Vector3.Distance(a, b) > 0.5f && playerView.readyToSwipe && ourTurn && !thrownThisTurn)
            ThrowNow(SwipeDirection(startPosition, e, players.selfPlayerView.side));
        if (playerView.side != players.currentTurn && !PassAndPlay.IsOn)
            UIGamePlay.Instance?.opponentIsPlaying?.GameObject.SetActive(true);
    }

    void ThrowNow(Vector3 dir)
    {
        thrownThisTurn = true;
        SoundManager.PlaySound(SoundManager.Instance?.swipe);
        SoundManager.HapticLight();
        playerView.GameObject.SendMessage("Throw", dir);
    }

    /// <summary>
    /// The swipe as a throw direction. Side −1 sees the board turned half round, so its sideways motion is mirrored;
    /// an upward swipe throws upward for both sides (mirroring that too would hurl the guest's dice into the table).
    /// </summary>
    internal static Vector3 SwipeDirection(Vector3 start, Vector3 end, int side)
    {
        var d = end - start;
        return new Vector3(side == 1 ? d.X : -d.X, d.Y, 0);
    }
}
