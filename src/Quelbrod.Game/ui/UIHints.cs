using Quelbrod.Game.Dice;
using Quelbrod.Game.Match;
using Hint = Quelbrod.Game.Ui.FirstMatchHints.Hint;

namespace Quelbrod.Game.Ui;

/// <summary>
/// The gameplay page's hint strip: one hint at a time, under the players' bar, for a few seconds or until its
/// moment has passed. It never catches the pointer and never stops the turn's clock.
/// </summary>
public sealed class UIHints : Behaviour
{
    public const float ShowSeconds = 6f;
    /// <summary>Squares the opponent must have walked before a bomb is worth mentioning.</summary>
    public const int BombWorthAfter = 6;
    /// <summary>Squares from the goal at which the exact finish starts to matter: one die's reach.</summary>
    public const int FinishWithin = 6;

    public GameObject panel = null!;
    public Text label = null!;
    /// <summary>Where the strip stands: its top edge under the bar, or its bottom edge over the panel when a figure is under the bar.</summary>
    public RectTransform spot = null!;
    public Vector2 high, low;
    /// <summary>The strip's size in a tall window (narrower than the board) and in a wide one (the column's).</summary>
    public Vector2 narrow, wide;
    /// <summary>The hint on screen, if any.</summary>
    public Hint? shown;

    readonly List<Hint> waiting = new();
    float hideAt;
    bool armed, isLow;

    protected override void Start()
    {
        panel.SetActive(false);
        armed = FirstMatchHints.Armed;
    }

    protected override void OnEnable() => MatchEvents.TurnStarted += TurnStarted;

    protected override void OnDisable() => MatchEvents.TurnStarted -= TurnStarted;

    static PlayerController? Players => Controllers.self.IsAlive() ? Controllers.self!.playerController : null;

    static bool OwnTurn(PlayerController pc) =>
        !GlobalData.isGameOver && pc.selfPlayerView.IsAlive() && pc.currentTurn == pc.selfPlayerView.side;

    void TurnStarted(int side)
    {
        if (!armed || Players is not { } pc || !pc.selfPlayerView.IsAlive() || side != pc.selfPlayerView.side) return;
        Want(Hint.Pick);
        var me = pc.selfPlayerView;
        if (me.remaingingBombPower > 0 && pc.opponentPlayerView.IsAlive() && pc.opponentPlayerView.currentSteps >= BombWorthAfter)
            Want(Hint.Bomb);
    }

    protected override void Update()
    {
        if (!armed) return;
        if (GlobalData.isGameOver || Players is not { } pc || !pc.selfPlayerView.IsAlive())
        {
            Hide();
            return;
        }
        var me = pc.selfPlayerView;
        if (OwnTurn(pc) && me.readyToSwipe) Want(Hint.Swipe);
        if (me.isMoving) Want(Hint.Sides);
        if (me.currentSteps > 0 && pc.totalSteps - me.currentSteps <= FinishWithin) Want(Hint.Finish);

        if (shown is { } now && (Time.time >= hideAt || !Timely(now, pc))) Hide();
        else if (shown != null && Covers(pc)) Move(pc);
        while (shown == null && waiting.Count > 0)
        {
            var next = waiting[0];
            waiting.RemoveAt(0);
            // A hint whose moment passed while another was up waits for its moment to come again.
            if (Timely(next, pc)) Show(next);
        }
    }

    /// <summary>Whether the moment a hint speaks of is still on.</summary>
    static bool Timely(Hint hint, PlayerController pc) => hint switch
    {
        Hint.Pick or Hint.Bomb => OwnTurn(pc) && !pc.selfPlayerView.readyToSwipe && !pc.selfPlayerView.isMoving,
        Hint.Swipe => OwnTurn(pc) && pc.selfPlayerView.readyToSwipe && !pc.selfPlayerView.isMoving,
        _ => true,
    };

    void Want(Hint hint)
    {
        if (shown == hint || waiting.Contains(hint) || FirstMatchHints.Seen(hint)) return;
        waiting.Add(hint);
    }

    void Show(Hint hint)
    {
        FirstMatchHints.MarkSeen(hint);
        shown = hint;
        label.text = FirstMatchHints.Text(hint);
        panel.SetActive(true);
        SetSpot(false);
        if (Players is { } pc && Covers(pc)) Move(pc);
        hideAt = Time.time + ShowSeconds;
        DevLog.Write("Hint: " + label.text);
    }

    // To the other spot, unless a figure stands there too.
    void Move(PlayerController pc)
    {
        SetSpot(!isLow);
        if (Covers(pc)) SetSpot(!isLow);
    }

    void SetSpot(bool toLow)
    {
        isLow = toLow;
        if (spot.Canvas is { } canvas) spot.sizeDelta = Ui.Build.HudLayout.Wide(canvas.Size) ? wide : narrow;
        spot.anchorMin = spot.anchorMax = spot.pivot = new Vector2(0.5f, toLow ? 0 : 1);
        spot.anchoredPosition = toLow ? low : high;
    }

    /// <summary>Whether the strip lies over either figure, as the camera shows it.</summary>
    bool Covers(PlayerController pc)
    {
        var cam = CameraController.cam;
        var canvas = spot.Canvas;
        if (cam == null || canvas == null) return false;
        var r = spot.WorldRect;
        float k = canvas.ScaleFactor;
        var onScreen = new Rect(r.x * k, r.y * k, r.width * k, r.height * k);
        return Over(onScreen, cam, pc.selfPlayerView) || Over(onScreen, cam, pc.opponentPlayerView);
    }

    // The figure's feet, middle or head.
    static bool Over(Rect onScreen, Camera cam, PlayerView v)
    {
        if (!v.IsAlive()) return false;
        for (int i = 0; i < 3; i++)
        {
            var s = cam.WorldToScreenPoint(v.characterTransform.Position + new Vector3(0, 0.6f * i, 0));
            if (s.Z > 0 && onScreen.Contains(new Vector2(s.X, s.Y))) return true;
        }
        return false;
    }

    void Hide()
    {
        shown = null;
        if (panel.ActiveSelf) panel.SetActive(false);
    }
}
