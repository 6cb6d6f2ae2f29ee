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
        foreach (var key in Achievements.Keys)
            if (!int.TryParse(key, out var s) || !Scores.Contains(s))
                yield return new ValidationResult($"The setting {Section}:{nameof(Achievements)}:{key} is not one of the scores {string.Join(", ", Scores)}.");
    }

    /// <summary>The ids set; a score whose achievement is left empty unlocks nothing, and an empty leaderboard gets no scores.</summary>
    public GameServicesIds Ids() =>
        new(LeaderboardId, Scores.Where(s => !string.IsNullOrWhiteSpace(Achievements.GetValueOrDefault(s.ToString())))
            .ToDictionary(s => s, s => Achievements[s.ToString()]));
}
