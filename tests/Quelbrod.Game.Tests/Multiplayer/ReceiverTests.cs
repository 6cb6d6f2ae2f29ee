/*
 * Feeds remote calls into an online match as the network would and checks what the receiving
 * device makes of them. ServerCall only queues a call, so each test queues, lets frames or seconds
 * pass, and then reads the figures, the dice, the log and the names sent back. Valid calls must be
 * replayed on the right side's figure, while calls that fit no row or no match must leave the
 * state alone. The skin tests at the end cover sent skins that arrive before or after the figure
 * that wears them.
 */
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Tests.Multiplayer;

/// <summary>The guest's side of an online match: the host (side +1) plays, this device replays.</summary>
public sealed class ReceiverTests
{
    [Fact]
    public void OpponentsNormalTurn_IsReplayedOnItsFigure_AndTheTurnChangesOnlyWhenHanded()
    {
        using var w = MatchmakingTests.StartedOnlineMatch();
        var players = w.World.Players;
        var opponent = players.opponentPlayerView;

        // The calls follow one turn of the host: turn to side 1, dice shown, timers stopped, three
        // steps, die hidden. They are queued together and delivered in order by one Pump.
        w.Net.ServerCall("TogglePlayerTurn", 1);
        w.Net.ServerCall("ShowPowers", 0);
        w.Net.ServerCall("StopAllTimer");
        w.Net.ServerCall("Move", 3);
        w.Net.ServerCall("DisableDice", 1);
        w.Frames();
        Assert.Equal(1, players.currentTurn);
        Assert.False(opponent.singleDiceView.diceView.GameObject.ActiveSelf);
        // Both conditions are needed: before the walk begins the figure is not moving either, so
        // waiting on isMoving alone could end at once with zero steps.
        Assert.True(w.World.Until(() => !opponent.isMoving && opponent.currentSteps > 0, 6), "the opponent never walked");
        w.Seconds(1);

        Assert.Equal(1, players.currentTurn);
        Assert.Equal(0, players.selfPlayerView.currentSteps);
        Assert.Equal(3, opponent.currentSteps);
        w.World.AssertAgree(opponent);
        // The device that replays a turn must not hand it on by itself. The turn stays at 1 after
        // the walk, and only the host's own call with -1 moves it.
        Assert.DoesNotContain("TogglePlayerTurn", w.SentNames);
        w.Net.ServerCall("TogglePlayerTurn", -1);
        w.Frames();
        Assert.Equal(-1, players.currentTurn);
        Assert.True(w.World.Host.Errors.Count == 0, string.Join("\n", w.World.Host.Errors));
    }

    [Fact]
    public void FirstDieOfADoubleThrow_HidesAllThreeOfTheThrowersDice()
    {
        using var w = MatchmakingTests.StartedOnlineMatch();
        var opponent = w.World.Players.opponentPlayerView;
        w.Net.ServerCall("ShowPowers", 1);
        w.Frames();
        Assert.True(opponent.doubleDiceView.GameObject.ActiveInHierarchy);

        w.Net.ServerCall("DisableDice", 1);
        w.Frames();

        // DisableDice names a single die, yet after a double throw the whole set must go, together
        // with the thrower's single die. The next check makes sure that this device's own die is
        // left alone.
        Assert.All(opponent.doubleDiceView.singleDiceList, d => Assert.False(d.diceView.GameObject.ActiveSelf));
        Assert.False(opponent.singleDiceView.diceView.GameObject.ActiveSelf);
        Assert.True(w.World.Players.selfPlayerView.singleDiceView.diceView.GameObject.ActiveSelf);
    }

    [Fact]
    public void BombNamingThisDevicesSide_PushesItsOwnFigureBack_AndBlowsTheOpponentsBombDie()
    {
        using var w = MatchmakingTests.StartedOnlineMatch();
        var players = w.World.Players;
        w.Net.ServerCall("TogglePlayerTurn", -1);
        // The own figure has to be advanced first, since a push back from the start would show
        // nothing.
        w.World.Walk(players.selfPlayerView, 5);
        var before = players.selfPlayerView.currentSteps;
        w.Net.ServerCall("TogglePlayerTurn", 1);
        w.Net.ServerCall("ShowPowers", 2);
        w.Net.ServerCall("StopAllTimer");
        w.Frames();

        // The first argument is the number of steps, the second the side that is hit. From a
        // figure standing on 5, the call (2, -1) leaves it on 3, and the opponent stays on 0.
        w.Net.ServerCall("BombedPlayer", 2, -1);
        w.Seconds(1);

        Assert.Equal(before - 2, players.selfPlayerView.currentSteps);
        w.World.AssertAgree(players.selfPlayerView);
        Assert.Equal(0, players.opponentPlayerView.currentSteps);
        Assert.False(players.opponentPlayerView.bombDiceView.diceView.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The first eight rows fail on the type or number of their arguments, such as Move with the
    /// text "3" or BombedPlayer without a side. The others have the right shape but a value outside
    /// the match's range, or, as in BombedPlayer (3, 1), a side that the host may not name.
    /// </summary>
    public static TheoryData<string, RealtimeValue[]> BadRows => new()
    {
        { "Move", [RealtimeValue.Of("3")] },
        { "Move", [] },
        { "TogglePlayerTurn", [RealtimeValue.Of(1), RealtimeValue.Of(2)] },
        { "BombedPlayer", [RealtimeValue.Of(2)] },
        { "ShowPowers", [RealtimeValue.Of(1.5f)] },
        { "InitDiceSkin", [RealtimeValue.Of(3)] },
        { "UpdateNameAndImage", [RealtimeValue.Of("id")] },
        { "PlayerReadyInLobby", [RealtimeValue.Of(true)] },
        // Numbers no match makes; this device is the guest (side -1), the opponent the host (side 1).
        { "Move", [RealtimeValue.Of(13)] },
        { "Move", [RealtimeValue.Of(0)] },
        { "Move", [RealtimeValue.Of(-2)] },
        { "ShowPowers", [RealtimeValue.Of(3)] },
        { "ShowPowers", [RealtimeValue.Of(-1)] },
        { "TogglePlayerTurn", [RealtimeValue.Of(0)] },
        { "TogglePlayerTurn", [RealtimeValue.Of(2)] },
        { "BombedPlayer", [RealtimeValue.Of(-3), RealtimeValue.Of(-1)] },
        { "BombedPlayer", [RealtimeValue.Of(7), RealtimeValue.Of(-1)] },
        { "BombedPlayer", [RealtimeValue.Of(3), RealtimeValue.Of(1)] },
        { "DisableDice", [RealtimeValue.Of(-1)] },
        { "DisableDice", [RealtimeValue.Of(5)] },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void CallThatDoesNotMatchItsRowOrAMatch_IsDroppedWithALogLine_AndChangesNothing(string method, RealtimeValue[] args)
    {
        using var w = MatchmakingTests.StartedOnlineMatch();
        var players = w.World.Players;
        (int, int, int, int, string, int, bool) State() => (players.currentTurn, players.opponentPlayerView.currentSteps, players.selfPlayerView.currentSteps,
            players.opponentPlayerView.currentPower, players.opponentPlayerDiceSkinId, w.Controller.readyPlayerCount,
            players.selfPlayerView.singleDiceView.GameObject.ActiveSelf);
        // State() reads the live values into a tuple, and tuples compare element by element, so
        // one Assert.Equal covers the turn, both step counts, the opponent's power and dice skin,
        // the ready count and the own die.
        var state = State();

        w.Net.ServerCall(method, args);
        w.Seconds(1);

        Assert.Equal(state, State());
        // Only the method name and "dropped: " are fixed here; the reason that follows may be
        // worded freely.
        Assert.Contains(w.Log, l => l.StartsWith(method + " dropped: ", StringComparison.Ordinal));
        Assert.True(w.World.Host.Errors.Count == 0, string.Join("\n", w.World.Host.Errors));
    }

    [Fact]
    public void SkinsNotifyOnlyOnChange_AndNamesOutsideTheVocabularyReachNothing()
    {
        using var w = new OnlineWorld();
        w.JoinWaitingHost();
        var players = w.World.Players;
        var notified = new List<string>();
        players.OnDiceSkinVariableChange += notified.Add;

        // Four equal skins arrive in a row and a fifth after the unknown names, and the listener
        // must still hear "dice_4" just once.
        for (int i = 0; i < 4; i++) w.Net.ServerCall("InitDiceSkin", "dice_4");
        w.Net.ServerCall("Jump", 1);
        w.Net.ServerCall("OnDisable");
        w.Net.ServerCall("Awake");
        w.Net.ServerCall("InitDiceSkin", "dice_4");
        w.Net.ServerCall("InitPlayerSkin", "char7");
        w.Frames();

        Assert.Equal(["dice_4"], notified);
        Assert.Equal("char7", players.opponentPlayerCharSkinId);
        // A name outside the vocabulary is ignored without a log line, unlike a known method with
        // bad arguments, which is logged as dropped.
        Assert.DoesNotContain(w.Log, l => l.Contains("Jump") || l.Contains("OnDisable") || l.Contains("Awake") || l.Contains("dropped"));
        Assert.True(w.World.Host.Errors.Count == 0, string.Join("\n", w.World.Host.Errors));
    }

    [Fact]
    public void SendRPC_CarriesIntsAndTexts_RefusesOtherValues_AndSendsNothingOutsideARoom()
    {
        using var w = new OnlineWorld();
        // The scripted service records a send even outside a room, so an empty list here shows
        // that SendRPC itself held the call back.
        RemoteCall.SendRPC("Move", 4);
        Assert.Empty(w.Net.Sent);
        w.JoinWaitingHost();
        // Calls sent while joining would otherwise mix with the ones checked below and shift
        // Sent[0].
        w.Net.Sent.Clear();

        RemoteCall.SendRPC("BombedPlayer", 3, -1);
        RemoteCall.SendRPC("UpdateNameAndImage", "u", "Zoë");
        // The literal 4.5 is a double, which the wire values do not include. The call is refused
        // whole and logged, not rounded or sent without the argument.
        RemoteCall.SendRPC("Move", 4.5);

        Assert.Equal(["BombedPlayer", "UpdateNameAndImage"], w.SentNames);
        Assert.Equal([RealtimeValue.Of(3), RealtimeValue.Of(-1)], w.Net.Sent[0].Args);
        Assert.Contains("Move not sent: argument 0 is a Double, not an int, string, float or bool", w.Log);
    }
}

/// <summary>
/// Skins and the opponent's figure travel as separate messages, so either can come first; both
/// orders must end in the same look.
/// </summary>
public sealed class SkinArrivalTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OpponentFigure_WearsTheSentSkins_WhetherTheyArriveBeforeOrAfterIt(bool skinsFirst)
    {
        using var w = new OnlineWorld();
        w.JoinWaitingHost();
        if (skinsFirst)
        {
            w.Net.ServerCall("InitPlayerSkin", "char4");
            w.Net.ServerCall("InitDiceSkin", "dice_3");
        }
        // Owner 1 is the host: the guest joined a room with one player inside and so has id 2.
        w.Net.Instantiated(MultiplayerController.AVATAR, ownerId: 1);
        if (!skinsFirst)
        {
            w.Net.ServerCall("InitPlayerSkin", "char4");
            w.Net.ServerCall("InitDiceSkin", "dice_3");
        }
        w.Frames(2);

        var opponent = w.World.Players.opponentPlayerView;
        Assert.Equal("char4", opponent.skin?.Name);
        var dice = Engine.Resources.Load<Engine.Rendering.Texture>(CONSTANT.DICE_PATH + "dice_3");
        Assert.NotNull(dice);
        // Assert.Same compares references, so this relies on Resources.Load giving the same
        // texture object for the same path.
        Assert.Same(dice, opponent.singleDiceView.diceView.meshRenderer.Material.MainTexture);
        Assert.All(opponent.doubleDiceView.singleDiceList, d => Assert.Same(dice, d.diceView.meshRenderer.Material.MainTexture));
    }
}
