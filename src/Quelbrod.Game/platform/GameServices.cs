namespace Quelbrod.Game.Platform;

/// <summary>
/// The outside services the game runs on, handed in once when the game is launched
/// (<see cref="Scene.GameLaunch.Services"/>). A service left null is absent, and the game goes on as it does
/// when that service fails: no online search partner, a made-up bot profile, no events counted.
/// </summary>
/// <remarks>
/// A new service is one more property here, set where the executable builds this set. The host carries the set
/// it was launched with (<see cref="EngineHost.Get{T}"/>), across scene reloads and for its whole life; game code
/// reads <see cref="Current"/>, the set of the host running on this thread.
/// </remarks>
public sealed record GameServices
{
    /// <summary>Realtime rooms for online play.</summary>
    public IRealtimeService? Realtime { get; init; }

    /// <summary>Random public profiles that bots wear.</summary>
    public IRandomProfileSource? RandomProfiles { get; init; }

    /// <summary>The backend's players, looked up by user id.</summary>
    public IPlayerDirectory? Players { get; init; }

    /// <summary>The social network's app events, where usage is counted.</summary>
    public IAppEvents? AppEvents { get; init; }

    /// <summary>The ad network: banner, full-screen and rewarded ads.</summary>
    public IAdNetwork? Ads { get; init; }

    /// <summary>The social network the player signs in with: Graph reads of the player and friends.</summary>
    public ISocialNetwork? Social { get; init; }

    /// <summary>The maker's backend: the player's record, lookups and pushes to friends.</summary>
    public IBackendService? Backend { get; init; }

    /// <summary>Pushes to this device: registration of the user id and received notifications.</summary>
    public IPushService? Push { get; init; }

    /// <summary>The game-services platform: sign-in, leaderboard and achievements.</summary>
    public IGamesPlatform? Games { get; init; }

    /// <summary>Runtime permissions and the native share of a screenshot.</summary>
    public INativePlugin? Native { get; init; }

    /// <summary>Vibrations; on the desktop a short camera nudge.</summary>
    public IHaptics? Haptics { get; init; }

    /// <summary>The platform's in-app purchasing; without it the store never starts.</summary>
    public IPurchasingService? Purchasing { get; init; }

    /// <summary>Opens the store page and the other outside pages in the browser.</summary>
    public IPageOpener? Pages { get; init; }

    /// <summary>The maker's cross-promotion backend: the list of its other apps and the reports of what was seen.</summary>
    public ICrossPromotionClient? CrossPromotion { get; init; }

    /// <summary>Plays video files into textures.</summary>
    public IVideoPlayer? Video { get; init; }

    /// <summary>No service at all: offline play only.</summary>
    public static GameServices None { get; } = new();

    /// <summary>The services of the host running now; <see cref="None"/> outside a running game.</summary>
    public static GameServices Current => Of(EngineHost.Current);

    /// <summary>The services a host was launched with.</summary>
    public static GameServices Of(EngineHost? host) => host?.Get<GameServices>() ?? None;
}
