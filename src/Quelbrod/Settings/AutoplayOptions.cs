using System.ComponentModel.DataAnnotations;

namespace Quelbrod.Settings;

/// <summary>
/// The social account a friend-match autoplayer signs in with, and what it does after an online match
/// (section "Autoplay"): for trials and end-to-end tests only, never read by a game a person plays.
/// </summary>
internal sealed class AutoplayOptions
{
    public const string Section = "Autoplay";

    public string UserName { get; set; } = "";

    public string Password { get; set; } = "";

    /// <summary>On the game-over page of an online match: "" quits, "offer" offers a rematch, "accept" or "decline" answers one.</summary>
    [RegularExpression("^(|offer|accept|decline)$", ErrorMessage = "Autoplay:Rematch is offer, accept, decline or empty")]
    public string Rematch { get; set; } = "";

    /// <summary>Whether the autoplayer sends one quick emote in an online match.</summary>
    public bool Emote { get; set; }
}
