using System.ComponentModel.DataAnnotations;
using Quelbrod.Protocol.GameServices;

namespace Quelbrod.Server.GameServices;

/// <summary>The game-services account: its one leaderboard and its achievements, each unlocked at a best score.</summary>
public sealed class GameServicesOptions : IValidatableObject
{
    public const string Section = "GameServices";

    public string LeaderboardId { get; set; } = "";

    public List<AchievementSetting> Achievements { get; set; } = new();

    [Range(16, 512)]
    public int PictureSize { get; set; } = 128;

    /// <summary>
    /// A win against the bot reported sooner than this after its ticket was issued is refused: no real
    /// match on the full board ends that fast. Trials with a shortened race set it lower.
    /// </summary>
    [Range(0, 86_400)]
    public double MinBotMatchSeconds { get; set; } = 60;

    /// <summary>Wins against the bot one player may have counted in any hour.</summary>
    [Range(1, 1_000_000_000)]
    public int BotWinsPerHour { get; set; } = 30;

    /// <summary>Tickets for matches against the bot one player may ask for in any hour.</summary>
    [Range(1, 1_000_000_000)]
    public int BotTicketsPerHour { get; set; } = 120;

    /// <summary>New players one address may sign in per minute.</summary>
    [Range(1, 1_000_000_000)]
    public int NewPlayersPerAddressPerMinute { get; set; } = 20;

    /// <summary>
    /// Yields a result for each broken rule and does not stop at the first, so one check can name
    /// several mistakes.
    /// </summary>
    public IEnumerable<ValidationResult> Validate(ValidationContext validationContext)
    {
        if (!GameServicesWire.IsId(LeaderboardId))
            yield return new ValidationResult($"{Section}:{nameof(LeaderboardId)} must be 1 to 64 letters, digits, '_', '-' or '.'", [nameof(LeaderboardId)]);
        foreach (var a in Achievements)
        {
            if (!GameServicesWire.IsId(a.Id))
                yield return new ValidationResult($"{Section}:{nameof(Achievements)}: the id '{a.Id}' must be 1 to 64 letters, digits, '_', '-' or '.'", [nameof(Achievements)]);
            // A new player's best score is 0, so an achievement at 0 would be earned without a
            // win.
            if (a.Score < 1)
                yield return new ValidationResult($"{Section}:{nameof(Achievements)}: '{a.Id}' must be unlocked at a score of 1 or more", [nameof(Achievements)]);
        }
        // Ids a, b, a give 2 distinct against 3 entries. Achievement returns the first match, so a
        // second entry with the same id could not be reached.
        if (Achievements.Select(a => a.Id).Distinct().Count() != Achievements.Count)
            yield return new ValidationResult($"{Section}:{nameof(Achievements)}: two achievements share an id", [nameof(Achievements)]);
    }

    /// <summary>
    /// Case matters in the comparison; null makes Unlock answer not found.
    /// </summary>
    public AchievementSetting? Achievement(string id) => Achievements.FirstOrDefault(a => a.Id == id);
}

public sealed class AchievementSetting
{
    public string Id { get; set; } = "";

    /// <summary>The best score that earns it.</summary>
    public int Score { get; set; }

    /// <summary>What the achievements page calls it; empty: the score in words.</summary>
    public string Title { get; set; } = "";

    public string TitleOrDefault => Title.Length > 0 ? Title : Score == 1 ? "1 WIN" : $"{Score} WINS";
}
