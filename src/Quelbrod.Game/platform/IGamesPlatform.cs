namespace Quelbrod.Game.Platform;

/// <summary>The game-services account's ids: its one leaderboard and the achievement earned at each best score.</summary>
public sealed record GameServicesIds(string LeaderboardId, IReadOnlyDictionary<int, string> Achievements);

/// <summary>
/// One place on the leaderboard; <see cref="Picture"/> is fetched with <see cref="IGamesPlatform.LoadPicture"/>.
/// <see cref="OnlineWins"/> of the wins behind the score were online matches the server refereed.
/// </summary>
public sealed record LeaderboardPlace(int Rank, string PlayerId, string Name, int Score, string Picture, int OnlineWins = 0);

/// <summary>The leaderboard as the page shows it: the top, and the player's own place with the places round it.</summary>
public sealed record LeaderboardView(IReadOnlyList<LeaderboardPlace> Top, IReadOnlyList<LeaderboardPlace> AroundPlayer,
    LeaderboardPlace? Player, string PlayerId);

/// <summary>One achievement of the account, locked or unlocked for the signed-in player.</summary>
public sealed record AchievementState(string Id, string Title, int Score, bool Unlocked);

/// <summary>
/// The game-services platform: the player's sign-in, the score on the leaderboard, achievements, and what the
/// leaderboard and achievements screens show.
/// </summary>
/// <remarks>
/// Answers arrive in <see cref="Pump"/>, which the game calls once a frame on its main thread; <see cref="IsSignedIn"/>
/// changes only there. Reports are fire-and-forget: their failures are logged, not answered. A won match is kept
/// until the platform has taken it, so wins made while signed out or offline still count towards the score.
/// </remarks>
public interface IGamesPlatform
{
    GameServicesIds Ids { get; }

    bool IsSignedIn { get; }

    /// <summary>Signs the player in under <paramref name="name"/>; true once the platform knows the player.</summary>
    void SignIn(string name, Action<bool> done);

    void SignOut();

    /// <summary>
    /// A match begins. Its win, if it comes, is vouched for by <paramref name="onlineTicket"/> (the seat's secret of
    /// an online match the server referees); without one the platform asks the server for a ticket of its own, when
    /// it can reach it. A win with no ticket still counts in the player's own record, never on the leaderboard.
    /// </summary>
    void BeginMatch(string? onlineTicket);

    /// <summary>The match begun last was won; counted once however often it is sent.</summary>
    void ReportWin();

    void ReportScore(string leaderboardId, int score);

    /// <summary>Full progress on one achievement.</summary>
    void UnlockAchievement(string achievementId);

    /// <summary>The leaderboard for its screen; null when the platform cannot be reached.</summary>
    void LoadLeaderboard(string leaderboardId, Action<LeaderboardView?> done);

    /// <summary>Every achievement with its state; null when the platform cannot be reached.</summary>
    void LoadAchievements(Action<IReadOnlyList<AchievementState>?> done);

    /// <summary>A player's picture as a place names it; null on any failure.</summary>
    void LoadPicture(string picture, Action<Texture?> done);

    void Pump();
}
