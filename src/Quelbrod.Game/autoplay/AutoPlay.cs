using Quelbrod.Game.Match;
using Quelbrod.Game.Social;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Autoplay;

/// <summary>
/// Plays the local player through the same paths a person uses: it taps buttons and drags over the board by
/// feeding the pointer, and types its name as keyboard text. It quits the game once the game-over page is up.
/// </summary>
public sealed partial class AutoPlay : Behaviour
{
    public static AutoPlay? Instance;

    /// <summary>Seconds the game-over page stays before the game quits (long enough for its entrance).</summary>
    public float gameOverLinger = 2.5f;
    public string playButton = "PlayOffline";
    public string playerName = "Autoplayer";

    readonly Queue<Func<bool>> steps = new();
    float idle;
    float gameOverSeen = -1;
    // Per side: in pass-and-play both seats are played.
    readonly Dictionary<int, int> throwsMade = new();
    bool quitting;

    public static void Start(EngineHost host, Scene.GameLaunch launch)
    {
        var go = new GameObject("AutoPlay");
        Object.DontDestroyOnLoad(go);
        Input.devicePointerIgnored = true;
        var a = go.AddComponent<AutoPlay>();
        a.playButton = launch.Autoplay switch { "online" => "PlayOnline", "pass" => "PassAndPlay", _ => "PlayOffline" };
        a.friendMode = launch.Autoplay is "challenge" or "accept" ? launch.Autoplay : null;
        a.account = launch.AutoplayAccount;
        a.choices = launch.AutoplayChoices;
        a.playerName = "Auto" + launch.Seed;
        Multiplayer.MultiplayerManager.FriendWaitEnded += a.OnFriendWaitEnded;
        Instance = a;
    }

    protected override void Update()
    {
        if (quitting) return;
        if (steps.Count > 0)
        {
            // The step stays at the head while it runs. It may queue more steps itself: they join
            // the tail, so Dequeue still removes the right one.
            if (steps.Peek()()) steps.Dequeue();
            return;
        }
        idle += Time.deltaTime;
        if (idle < 0.3f) return;
        Decide();
    }

    void Decide()
    {
        var pm = ProfileManager.Instance;
        if (GlobalData.isGameOver && !GlobalData.isInGamePlay && IsPageLive("GameOver"))
        {
            if (gameOverSeen < 0) gameOverSeen = Time.time;
            if (Time.time - gameOverSeen < gameOverLinger) return;
            if (OnGameOverForRematch()) return;
            quitting = true;
            DevLog.Write("Autoplay done");
            Host.Quit();
            return;
        }
        // A rematch brings another game-over page, with its own linger.
        gameOverSeen = -1;
        if (pm.IsAlive() && pm!.IsOpen && pm.openedSection == pm.enterNameSection)
        {
            EnterName(pm);
            return;
        }
        if (!GlobalData.isInGamePlay && !GlobalData.isGameOver)
        {
            if (friendMode != null) { DecideFriendMatch(); return; }
            // A search under way (a rematch's way into its room, say) is left to run.
            if (Multiplayer.MultiplayerManager.Instance is { searchingPanel.ActiveSelf: true }) return;
            // The pass-and-play setup opens with both seats filled in: START as it stands.
            if (TapButton("PassStart") || TapButton(playButton)) Act();
            return;
        }
        var pc = Controllers.self?.playerController;
        // In pass-and-play the seat whose turn it is; else the local player.
        var self = pc?.TurnView;
        if (pc == null || !self.IsAlive() || GlobalData.isGameOver) return;
        if (pc.currentTurn != self!.side || self.isMoving || self.singleDiceView == null) return;
        if (AnyDieThrown(self) || self.GetComponent<Dice.DealtThrow>() is { holding: true }) return;
        if (SendEmote()) return;
        if (self.readyToSwipe) { Throw(self.side); return; }
        ChoosePower(pc, self);
    }

    void Act() => idle = 0;

    void EnterName(ProfileManager pm)
    {
        Act();
        var field = pm.nameInput;
        steps.Enqueue(Tap(field.GameObject));
        // The field opens with the name kept so far ("Player" at first): cleared, as a person would.
        steps.Enqueue(() => { field.text = ""; return true; });
        steps.Enqueue(() => { Input.FeedText(playerName); return true; });
        steps.Enqueue(Frames(2));
        steps.Enqueue(() => { TapButton("SaveName"); return true; });
        steps.Enqueue(Frames(3));
    }

    static bool AnyDieThrown(PlayerView v) =>
        v.singleDiceView.diceView.isThrown || v.bombDiceView.diceView.isThrown ||
        v.doubleDiceView.singleDiceList.Any(d => d.diceView.isThrown);

    /// <summary>The double die early and again mid-race, the bomb once the opponent has ground to lose, else the single die.</summary>
    void ChoosePower(PlayerController pc, PlayerView self)
    {
        int wanted = 0;
        int made = throwsMade.GetValueOrDefault(self.side);
        var other = self == pc.selfPlayerView ? pc.opponentPlayerView : pc.selfPlayerView;
        if (self.remaingingDoubleDicePower > 0 && (made == 0 || made == 4)) wanted = 1;
        else if (self.remaingingBombPower > 0 && made >= 2 && other.currentSteps >= 6) wanted = 2;
        var button = PowerButton(wanted) ?? PowerButton(0);
        if (button == null) return;
        Act();
        steps.Enqueue(Tap(button.GameObject));
        steps.Enqueue(Frames(15));
    }

    void Throw(int side)
    {
        Act();
        throwsMade[side] = throwsMade.GetValueOrDefault(side) + 1;
        // A person's hand is never on the same beat twice.
        steps.Enqueue(Frames(Rand.Range(1, 40)));
        steps.Enqueue(Drag());
        steps.Enqueue(Frames(10));
    }

    static Button? PowerButton(int power)
    {
        string key = power switch { 1 => "double", 2 => "bomb", _ => "single" };
        return FindButtons().FirstOrDefault(b => b.GameObject.Name.Contains(key, StringComparison.OrdinalIgnoreCase));
    }

    static IEnumerable<Button> FindButtons() =>
        EngineHost.Current!.Objects.Where(o => o.ActiveInHierarchy).Select(o => o.GetComponent<Button>()).OfType<Button>().Where(b => b.interactable);

    static bool IsPageLive(string part) =>
        UI.Instance is { } ui && ui.currentActivePage is { } page && page.IsAlive() && page.Name.Contains(part, StringComparison.OrdinalIgnoreCase);

    bool TapButton(string name)
    {
        var b = FindButtons().FirstOrDefault(x => x.GameObject.Name == name);
        if (b == null) return false;
        steps.Enqueue(Tap(b.GameObject));
        return true;
    }

    /// <summary>Press on the element's centre for one frame, then release.</summary>
    static Func<bool> Tap(GameObject target)
    {
        // Each call makes its own counter, so a returned step serves for one tap. The centre is
        // read on both frames, which follows a moving element.
        int frame = 0;
        return () =>
        {
            var p = ScreenCentre(target);
            Input.FeedPointer(p, frame == 0);
            return ++frame >= 2;
        };
    }

    static Vector2 ScreenCentre(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>();
        var canvas = rt?.Canvas;
        if (rt == null || canvas == null) return Vector2.Zero;
        return rt.WorldRect.Center * canvas.ScaleFactor;
    }

    /// <summary>A press low on the board, a stroke up over a few frames, a release.</summary>
    static Func<bool> Drag()
    {
        int frame = 0;
        const int strokeFrames = 8;
        var screen = EngineHost.Current!.ScreenSize;
        // On a 1000 by 2000 screen the press lands at x 380 to 620 and y 640 to 800, and the
        // stroke rises by 240 to 600.
        var from = new Vector2(screen.X * (0.5f + Rand.Range(-0.12f, 0.12f)), screen.Y * Rand.Range(0.32f, 0.4f));
        var to = from + new Vector2(screen.X * Rand.Range(-0.15f, 0.15f), screen.Y * Rand.Range(0.12f, 0.3f));
        return () =>
        {
            float t = MathX.Clamp01(frame / (float)strokeFrames);
            Input.FeedPointer(Vector2.Lerp(from, to, t), frame <= strokeFrames);
            // Frames 0 to 8 hold the pointer down and frame 9 releases it at the end point, ten
            // calls in all.
            return ++frame > strokeFrames + 1;
        };
    }

    static Func<bool> Frames(int n)
    {
        // Frames(3) returns true on its third call; zero or less still takes one frame.
        int left = n;
        return () => --left <= 0;
    }
}
