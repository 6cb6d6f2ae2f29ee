using System.ComponentModel.DataAnnotations;
using Quelbrod.Game.Platform;

namespace Quelbrod.Settings;

/// <summary>The game-services account's ids (section "GameServices"): the leaderboard, and the achievement of each score.</summary>
internal sealed class GameServicesOptions : IValidatableObject
{
    public const string Section = "GameServices";

    /// <summary>The scores the game unlocks achievements at.</summary>
    public static readonly int[] Scores = [5, 50, 75, 100, 200, 500, 1000];

    public string LeaderboardId { get; set; } = "";

    /// <summary>Score (as text) to achievement id.</summary>
    public Dictionary<string, string> Achievements { get; set; } = new();

    public IEnumerable<ValidationResult> Validate(ValidationContext validationContext)
    {
        if (string.IsNullOrWhiteSpace(LeaderboardId))
            yield return new ValidationResult($"The setting {Section}:{nameof(LeaderboardId)} is empty.");
        foreach (var score in Scores)
            if (!Achievements.TryGetValue(score.ToString(), out var id) || string.IsNullOrWhiteSpace(id))
                yield return new ValidationResult($"The setting {Section}:{nameof(Achievements)}:{score} (the achievement at a score of {score}) is empty.");
        foreach (var key in Achievements.Keys)
            if (!int.TryParse(key, out var s) || !Scores.Contains(s))
                yield return new ValidationResult($"The setting {Section}:{nameof(Achievements)}:{key} is not one of the scores {string.Join(", ", Scores)}.");
    }

    public GameServicesIds Ids() =>
        new(LeaderboardId, Scores.ToDictionary(s => s, s => Achievements.GetValueOrDefault(s.ToString(), "")));
}
