/*
 * Holds the state and scene references that the rest of the match works on, and relays changes of
 * the opponent's skins. Assigning a skin id stores it and raises an event, and Start connects
 * those events to the methods that change the figure and dice. Until Start has run, an assigned id
 * is therefore only stored.
 */
using Quelbrod.Game.Dice;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Social;
using Quelbrod.Game.Ui.Pages;

namespace Quelbrod.Game.Match;

/// <summary>The match: both figures, the track, turns, powers and the end of a match.</summary>
/// <remarks>Split by concern: track and movement, turns and powers, setup and skins.</remarks>
public sealed partial class PlayerController : Behaviour
{
    /// <summary>
    /// 0 until the first turn is drawn, then the side to play, 1 or -1, matched against
    /// PlayerView.side.
    /// </summary>
    public int currentTurn;
    public PlayerView selfPlayerView = null!;
    public PlayerView opponentPlayerView = null!;
    public Template humanTemplate = null!;
    public Template botTemplate = null!;
    public ObjectPool popUpPooler = null!;
    public ObjectPool effectsPooler = null!;
    /// <summary>
    /// Offsets from the centre to a starting corner: PlayerView.Init multiplies X and Z by the
    /// negated side, so side 1 starts at (-4, 0, -7).
    /// </summary>
    public Vector3 moveArea = new(4, 0, 7);
    public float playTimePerTurn = 15f;
    public bool selfWin;
    public ProfileInfo? opponentPlayerInfo;
    public int totalSteps = 134;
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
