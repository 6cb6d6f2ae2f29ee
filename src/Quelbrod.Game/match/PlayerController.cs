using Quelbrod.Game.Dice;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Social;
using Quelbrod.Game.Ui.Pages;
using Quelbrod.Rules;

namespace Quelbrod.Game.Match;

/// <summary>The match: both figures, the track, turns, powers and the end of a match.</summary>
/// <remarks>
/// Split by concern: track and movement, turns and powers, setup and skins. Every decision of the match
/// (where a throw takes a figure, what a bomb does, whose turn it is, the powers left, who won) is the
/// race's, the same rules the server follows an online match with; the views here show what it decided,
/// and their counters and trails follow it.
/// </remarks>
public sealed partial class PlayerController : Behaviour
{
    public int currentTurn;
    public PlayerView selfPlayerView = null!;
    public PlayerView opponentPlayerView = null!;
    public Template humanTemplate = null!;
    public Template botTemplate = null!;
    /// <summary>The second person's figure in pass-and-play: thrown by the mouse like the first.</summary>
    public Template? secondSeatTemplate;
    public ObjectPool popUpPooler = null!;
    public ObjectPool effectsPooler = null!;
    public Vector3 moveArea = new(4, 0, 7);
    public float playTimePerTurn = 15f;
    public bool selfWin;
    /// <summary>The match was cut off (the server went away for longer than a rejoin waits): nobody won, nobody lost.</summary>
    public bool noContest;
    public ProfileInfo? opponentPlayerInfo;
    public int totalSteps = Board.Squares - 1;

    /// <summary>The ladders and snakes the race is played on: the scenery's (tests may lay others).</summary>
    internal Board board = Board.Classic;

    /// <summary>The seed <see cref="board"/> was laid from; 0 for the classic board.</summary>
    internal int boardSeed;

    /// <summary>This match's race: made afresh when the figures are set on their start squares.</summary>
    internal Race race { get; private set; } = new(Board.Classic);
    public Template blockTemplate = null!;

    /// <summary>The shared materials of the two trails, so blocks stay cheap to make.</summary>
    public Material? selfBlockMaterial, opponentBlockMaterial;

    string opponentCharSkinId = "char1";
    string opponentDiceSkinId = "dice_0";

    public event Action<string>? OnCharSkinVariableChange;
    public event Action<string>? OnDiceSkinVariableChange;

    public string opponentPlayerCharSkinId
    {
        get => opponentCharSkinId;
        set
        {
            // An equal id raises nothing, so assigning the initial "char1" does not apply a skin.
            if (value == opponentCharSkinId) return;
            opponentCharSkinId = value;
            OnCharSkinVariableChange?.Invoke(value);
        }
    }

    public string opponentPlayerDiceSkinId
    {
        get => opponentDiceSkinId;
        set
        {
            if (value == opponentDiceSkinId) return;
            opponentDiceSkinId = value;
            OnDiceSkinVariableChange?.Invoke(value);
        }
    }

    static bool IsMultiplayer => MultiplayerController.IsMultiplayer;

    /// <summary>The figure the power panel serves: the local player's, or in pass-and-play the seat whose turn it is.</summary>
    public PlayerView TurnView =>
        PassAndPlay.IsOn && opponentPlayerView.IsAlive() && currentTurn == opponentPlayerView.side ? opponentPlayerView : selfPlayerView;

    /// <summary>
    /// Plays this match on the board of <paramref name="seed"/> (0 the classic board) and lays it in the scenery.
    /// Before the first turn only: a race under way keeps the board it began on.
    /// </summary>
    internal bool UseBoard(int seed)
    {
        if (race.Turn != 0)
        {
            DevLog.Write($"Board of seed {seed} not laid: the match began on another");
            return false;
        }
        board = Board.FromSeed(seed);
        boardSeed = seed;
        race = new Race(board, totalSteps);
        if (seed != 0) DevLog.Write($"Board of seed {seed}");
        if (Controllers.self.IsAlive() && Controllers.self!.environmentController.IsAlive()) Controllers.self.environmentController.ShowBoard(board);
        return true;
    }

    /// <summary>A new race of <see cref="totalSteps"/> on <see cref="board"/>: both figures on their start squares, every power in hand, no turn yet.</summary>
    internal void StartRace()
    {
        race = new Race(board, totalSteps);
        currentTurn = 0;
    }

    /// <summary>Why the figure cannot throw its chosen power now; null when it can.</summary>
    internal string? CannotThrow(PlayerView playerView) => race.CannotThrow(playerView.side, (Power)playerView.currentPower);

    /// <summary>
    /// The figure's dice left the hand: the race counts the power thrown, and the figure's counts of powers
    /// left follow it. On the other device this comes with the thrower's "StopAllTimer". False, and nothing
    /// counted, when the throw does not fit the match now.
    /// </summary>
    internal bool CountThrow(PlayerView playerView)
    {
        if (CannotThrow(playerView) is { } why)
        {
            DevLog.Write($"Throw of power {playerView.currentPower} by side {playerView.side} not counted: {why}");
            return false;
        }
        race.Throw(playerView.side, (Power)playerView.currentPower);
        var racer = race[playerView.side];
        playerView.remaingingDoubleDicePower = racer.Doubles;
        playerView.remaingingBombPower = racer.Bombs;
        return true;
    }

    protected override void Start()
    {
        Input.multiTouchEnabled = false;
        // Objects on the player layer do not collide with one another.
        Host.Physics.IgnoreLayerCollision(LAYERS.PLAYER_LAYER, LAYERS.PLAYER_LAYER);
        OnCharSkinVariableChange += ChangeOpponentCharacterSkin;
        OnDiceSkinVariableChange += ChangeOpponentDice;
    }

    /// <summary>
    /// Read afresh on each use and possibly null, so callers go through null-conditional access.
    /// </summary>
    static UIGamePlay? Page => UIGamePlay.Instance;
}
