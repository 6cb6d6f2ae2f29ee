using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Social;
using Quelbrod.Game.Ui;

namespace Quelbrod.Game.Multiplayer;

/// <summary>
/// REMATCH on the game-over page: the same opponent again. Against the bot it starts at once. Online the
/// room of the match stays open on this page, the offer and its answer go through it, and once both agree
/// the server names a new room, where the match starts from a clean race.
/// </summary>
public sealed class Rematch : Behaviour
{
    public static Rematch? Instance;

    /// <summary>Seconds an offer waits for its answer.</summary>
    public const float AnswerSeconds = 15;

    // The question closes before the offer runs out, so a yes does not reach an offerer that gave up.
    public const float QuestionSeconds = 12;

    public enum Step
    {
        None,
        /// <summary>This side offered and waits for the answer.</summary>
        Offered,
        /// <summary>The other side offered; the question is open.</summary>
        Asked,
        /// <summary>Both want it; the server's room is awaited.</summary>
        Accepted,
        /// <summary>The rematch is on: the game is on its way to the new room.</summary>
        Agreed,
        /// <summary>Declined, unanswered or left: nothing more comes of it.</summary>
        Ended,
    }

    public Step step;
    public string opponentName = "Your opponent";
    /// <summary>The last thing the offer told the player; the snack bar shows it too.</summary>
    public string? said;

    float since;
    bool offeredOnce;
    bool opponentLeft;
    /// <summary>The room of the match is kept open for the offer; it is left with this page.</summary>
    bool keepsRoom;
    bool ready;
    IRealtimeService? subscribed;

    // An offer may come a moment before this page is up, when the other game reached its game over first.
    [ProcessWide] static float offerArrivedAt = -1;

    internal static void ResetProcess() => offerArrivedAt = -1;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    /// <summary>The other side's offer, handed to the page, or kept for it when it is not up yet.</summary>
    public static void OfferArrived()
    {
        if (Instance.IsAlive() && Instance!.ready) Instance.Offered();
        else offerArrivedAt = Time.time;
    }

    protected override void OnEnable()
    {
        subscribed = MultiplayerManager.realtime;
        if (subscribed != null) subscribed.OtherPlayerLeft += OtherPlayerLeft;
    }

    protected override void OnDisable()
    {
        if (subscribed != null) subscribed.OtherPlayerLeft -= OtherPlayerLeft;
        subscribed = null;
    }

    protected override void OnDestroy()
    {
        if (keepsRoom && step != Step.Agreed) MultiplayerManager.DisconnectFromServer();
        keepsRoom = false;
    }

    /// <summary>
    /// At game over: whether the room of the online match just ended stays open for a rematch offer (both
    /// players still in it, the connection sound). The page leaves it otherwise.
    /// </summary>
    public bool KeepRoom(PlayerController? players, bool online)
    {
        if (players?.opponentPlayerInfo is { } opponent && opponent.Name != "") opponentName = opponent.Name;
        keepsRoom = online && players is { noContest: false } && MultiplayerManager.realtime is { InRoom: true, PlayerCount: >= 2 };
        opponentLeft = !keepsRoom;
        if (GameManager.CURRENT_MODE == GameMode.PlayWithBot && players?.opponentPlayerInfo is { } bot)
            Replay.lastBot = (bot.Name, bot.profilePicTexture);
        ready = true;
        if (keepsRoom && offerArrivedAt >= 0 && Time.time - offerArrivedAt < QuestionSeconds) Offered();
        offerArrivedAt = -1;
        return keepsRoom;
    }

    /// <summary>The REMATCH button.</summary>
    public void Press()
    {
        switch (GameManager.CURRENT_MODE)
        {
            case GameMode.PlayWithBot:
                Reload(Replay.lastBot != null ? ReplayKind.SameBot : ReplayKind.Online);
                return;
            // A match on this machine has its opponent here: the same kind again is the same opponent.
            case not GameMode.Multiplayer:
                Reload(Replay.KindOfMatchPlayed());
                return;
        }
        if (step == Step.Asked)
        {
            Answer(true);
            return;
        }
        if (step != Step.None && step != Step.Ended || offeredOnce) return;
        if (opponentLeft || MultiplayerManager.realtime is not { InRoom: true, PlayerCount: >= 2 })
        {
            Say(opponentName + " has left");
            step = Step.Ended;
            return;
        }
        offeredOnce = true;
        Calls.OfferRematch();
        (step, since) = (Step.Offered, Time.time);
        Say("Waiting for " + opponentName + "...");
    }

    /// <summary>The other side offers a rematch.</summary>
    public void Offered()
    {
        // Crossed offers: the server takes them as agreed and names the room.
        if (step == Step.Offered)
        {
            step = Step.Accepted;
            return;
        }
        if (step is Step.Accepted or Step.Agreed or Step.Asked) return;
        (step, since) = (Step.Asked, Time.time);
        DevLog.Write("Rematch: " + opponentName + " wants a rematch");
        PopUp.Open("", opponentName + " wants a rematch", "ACCEPT", "DECLINE", false, _ => Answer(true), _ => Answer(false));
    }

    public void Answer(bool yes)
    {
        if (step != Step.Asked) return;
        Calls.AnswerRematch(yes ? 1 : 0);
        if (PopUp.IsOpen()) PopUp.Close(null);
        step = yes ? Step.Accepted : Step.Ended;
        DevLog.Write("Rematch: " + (yes ? "accepted" : "declined"));
        if (yes) Say("Starting the rematch...");
    }

    /// <summary>The other side's answer to this side's offer.</summary>
    public void Answered(bool accepted)
    {
        if (step != Step.Offered) return;
        if (accepted)
        {
            step = Step.Accepted;
            Say(opponentName + " accepted the rematch");
        }
        else
        {
            step = Step.Ended;
            Say(opponentName + " declined the rematch");
        }
    }

    /// <summary>The server named the room of the rematch: both games go there.</summary>
    public void Agreed(string room)
    {
        if (step is Step.Agreed || IsDestroyed) return;
        step = Step.Agreed;
        Replay.agreedRematch = (room, MultiplayerManager.IsHosting(), opponentName);
        MultiplayerManager.DisconnectFromServer();
        keepsRoom = false;
        DevLog.Write("Rematch: agreed");
        Reload(ReplayKind.Rematch);
    }

    protected override void Update()
    {
        var waited = Time.time - since;
        if (step == Step.Offered && waited >= AnswerSeconds)
        {
            step = Step.Ended;
            Say(opponentName + " did not answer");
        }
        else if (step == Step.Asked && waited >= QuestionSeconds)
        {
            step = Step.Ended;
            DevLog.Write("Rematch: the question lapsed");
            if (PopUp.IsOpen()) PopUp.Close(null);
        }
    }

    void OtherPlayerLeft(RealtimePlayer player)
    {
        opponentLeft = true;
        if (step is Step.Agreed or Step.Ended or Step.None) return;
        if (step == Step.Asked && PopUp.IsOpen()) PopUp.Close(null);
        step = Step.Ended;
        Say(opponentName + " has left");
    }

    void Say(string text)
    {
        said = text;
        DevLog.Write("Rematch: " + text);
        SnackBarService.Show(text, null);
    }

    static void Reload(ReplayKind kind)
    {
        if (Navigation.Instance is not { isLoading: false } navigation) return;
        Replay.pending = kind;
        navigation.LoadScene(0, true);
    }
}
