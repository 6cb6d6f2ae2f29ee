using System.Text.Json;

namespace Quelbrod.Protocol.GameServices;

/// <summary>What the game-services area of the server sends and takes: sign-in, wins, the leaderboard, achievements.</summary>
/// <remarks>
/// Every call but the sign-in names the installation in <see cref="InstallationHeader"/> and carries the secret it
/// signed in with as a bearer token. A score counts wins, so the server takes one <see cref="WinReport"/> per won
/// match (counted once per match id) and refuses a score above the wins it has counted.
/// POST games/players (<see cref="SignIn"/>): 200 <see cref="Player"/>; 401 when the installation signed in before
/// with another secret.
/// POST games/matches: 200 <see cref="MatchTicket"/> for a match against the bot that begins now; 429 past the hourly bound.
/// POST games/wins (<see cref="WinReport"/>): 200 <see cref="Player"/>; 422 for a win the server cannot vouch for
/// (no ticket, an unknown or used one, one used sooner than a real match could end); 429 past the hourly bound of
/// wins against the bot. A refused win changes nothing, and sending it again will not change the answer.
/// POST games/leaderboards/{id}/scores (<see cref="ScoreReport"/>): 200 <see cref="Player"/> with the best kept;
/// 404 for an unknown leaderboard; 422 for a score the wins cannot explain.
/// GET games/leaderboards/{id}?top=N: 200 <see cref="Leaderboard"/>.
/// POST games/achievements/{id}/unlock: 200 <see cref="Achievement"/>; 404 unknown; 422 when the best score is short of it.
/// GET games/achievements: 200 <see cref="Achievements"/>.
/// GET games/players/{playerId}/picture: a PNG.
/// </remarks>
public static class GameServicesWire
{
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    public const string InstallationHeader = "X-Quelbrod-Installation";

    public const string SignInPath = "/games/players", WinsPath = "/games/wins", MatchesPath = "/games/matches", AchievementsPath = "/games/achievements";

    public static string Scores(string leaderboardId) => $"/games/leaderboards/{Uri.EscapeDataString(leaderboardId)}/scores";

    public static string Board(string leaderboardId, int top) => $"/games/leaderboards/{Uri.EscapeDataString(leaderboardId)}?top={top}";

    public static string Unlock(string achievementId) => $"/games/achievements/{Uri.EscapeDataString(achievementId)}/unlock";

    /// <summary>The most entries a leaderboard page lists at the top.</summary>
    public const int MaxTop = 50;

    /// <summary>How many places above and below the player the page lists.</summary>
    public const int Neighbours = 2;

    public sealed record SignIn(string InstallationId, string Secret, string Name);

    /// <summary>The signed-in player as others see them, with what the server has counted.</summary>
    public sealed record Player(string PlayerId, string Name, int Wins, int BestScore);

    /// <summary>
    /// A won match; the id is the game's own, so a report sent twice counts once. <see cref="Ticket"/> is what the
    /// server vouches by: the seat's secret of an online match it refereed, or the ticket it issued when a match
    /// against the bot began.
    /// </summary>
    public sealed record WinReport(string MatchId, string? Ticket = null);

    /// <summary>The server's ticket for one match against the bot, shown again with its win.</summary>
    public sealed record MatchTicket(string Ticket);

    /// <summary>The longest ticket the server takes.</summary>
    public const int MaxTicketLength = 64;

    public sealed record ScoreReport(int Score);

    /// <summary>One place on the board; the picture is a path on the server. <see cref="OnlineWins"/> of the wins counted were online matches the server refereed.</summary>
    public sealed record Entry(int Rank, string PlayerId, string Name, int Score, string Picture, int OnlineWins = 0);

    /// <summary>The top entries, and the player's own place with its neighbours (empty while the player has no score).</summary>
    public sealed record Leaderboard(string LeaderboardId, List<Entry> Top, List<Entry> AroundPlayer, Entry? Player, int Players);

    public sealed record Achievement(string Id, string Title, int Score, bool Unlocked, DateTimeOffset? UnlockedAt);

    public sealed record Achievements(List<Achievement> Items);

    /// <summary>Ids are letters, digits, '_', '-' and '.', as the game-services account makes them.</summary>
    public static bool IsId(string? id) => id is { Length: > 0 and <= 64 } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    public static bool IsHex32(string? id) => id is { Length: 32 } && id.All(Uri.IsHexDigit);
}
