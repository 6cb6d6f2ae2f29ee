using System.ComponentModel.DataAnnotations;

namespace Quelbrod.Settings;

/// <summary>The game's own settings (section "Game").</summary>
internal sealed class GameOptions
{
    public const string Section = "Game";

    /// <summary>The player's data folder; empty means the platform's default.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>Seed of the game's random numbers; 0 means a new one every run.</summary>
    public int Seed { get; set; }

    /// <summary>Frames per second the window is paced to; 0 leaves it unpaced.</summary>
    [Range(0, 1000)]
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>A shorter race for trials and end-to-end tests; both players of a match must use the same.</summary>
    [Range(1, 134)]
    public int? TotalSteps { get; set; }
}
