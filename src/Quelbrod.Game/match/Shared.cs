/*
 * Gathers the small pieces the match code shares: the mode, process-wide flags, common vectors and
 * waits, layer and key constants, the controller registry and access to stored values. The flags
 * are static and outlive a scene, so ProcessState.Reset clears them through GlobalData.Reset.
 * Controllers is filled per scene in Awake, and other classes reach the match through its static
 * self.
 */
namespace Quelbrod.Game.Match;

/// <summary>How the opponent of a match is provided.</summary>
public enum GameMode
{
    PlayOffline = 0,
    PlayWithBot = 1,
    Multiplayer = 2,
    PlayWithFriends = 3,
}

/// <summary>Process-wide flags; they survive scene reloads.</summary>
public static class GlobalData
{
    public static bool isInGamePlay;
    /// <summary>
    /// Set once by Win and checked by the disconnect handling, so one match does not end twice;
    /// while it stays true, Win does nothing.
    /// </summary>
    public static bool isGameOver;
    public static bool isReviveTaken;
    public static bool isInPurchasePage;
    public static bool isToShowGameOverUI;

    internal static void Reset() => isInGamePlay = isGameOver = isReviveTaken = isInPurchasePage = isToShowGameOverUI = false;
}

/// <summary>Vectors shared by the match code.</summary>
public static class Vect
{
    public static readonly Vector3 zero = Vector3.Zero;
    public static readonly Vector3 one = Vector3.One;
}

/// <summary>The shared, immutable waits.</summary>
public static class Wait
{
    public static readonly WaitForSeconds one = new(1f);
    /// <summary>
    /// Paces both the end of a match and the start of an online or bot one, so changing it shifts
    /// both.
    /// </summary>
    public static readonly WaitForSeconds two = new(2f);
}

/// <summary>
/// Layer indices, not bit masks: PlayerController.Start passes one straight to
/// IgnoreLayerCollision.
/// </summary>
public static class LAYERS
{
    public const int PLAYER_LAYER = 8;
    public const int PLATFORM_LAYER = 9;
}

public static class CONSTANT
{
    public const int PLAYER_LAYER = LAYERS.PLAYER_LAYER;
    public const int PLATFORM_LAYER = LAYERS.PLATFORM_LAYER;
    /// <summary>
    /// Joined directly to an item id, so the trailing slash is needed: "char1" gives
    /// "Players/char1".
    /// </summary>
    public const string CHARACTER_PATH = "Players/";
    public const string DICE_PATH = "Dices/";
    /// <summary>
    /// Names the saved value; with another string, GetBestScore would no longer find an existing
    /// best and would return 0.
    /// </summary>
    public const string BEST_SCORE_KEY = "best_score_key";
}

/// <summary>The scene's registry of the four match controllers.</summary>
public sealed class Controllers : Behaviour
{
    /// <summary>
    /// Null until Awake has claimed it, so code that may run earlier or during teardown checks it
    /// first.
    /// </summary>
    public static Controllers? self;

    public PlayerController playerController = null!;
    public MultiplayerController multiplayerController = null!;
    public EnvironmentController environmentController = null!;
    public CameraController cameraController = null!;

    protected override void Awake() => Singleton.Claim(ref self, this);
}

/// <summary>The key/value store of the running host (an in-memory one when none was opened).</summary>
public static class Prefs
{
    static readonly Engine.Storage.KeyValueStore fallback = new();
    /// <summary>
    /// Resolved on every access, so values written before a host exists stay in the fallback and
    /// are not copied to the host's store.
    /// </summary>
    static Engine.Storage.KeyValueStore Store => EngineHost.Current?.Store ?? fallback;

    public static int GetInt(string key, int fallbackValue = 0) => Store.GetInt(key, fallbackValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string fallbackValue = "") => Store.GetString(key, fallbackValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
}
