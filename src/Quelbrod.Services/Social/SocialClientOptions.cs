using System.ComponentModel.DataAnnotations;
using Quelbrod.Game.Platform;

namespace Quelbrod.Services.Social;

/// <summary>Settings of the social network, backend and push clients (section "Social" of the game's settings).</summary>
public sealed class SocialClientOptions
{
    public const string Section = "Social";

    /// <summary>The social network's address; empty means the game server's.</summary>
    public string NetworkUrl { get; set; } = "";

    /// <summary>The maker's backend; empty means the game server's.</summary>
    public string BackendUrl { get; set; } = "";

    /// <summary>The application's package identifier, which pushes are addressed to.</summary>
    public string BuildId { get; set; } = AppInfo.Identifier;

    [Range(0.5, 300)]
    public double RequestTimeoutSeconds { get; set; } = 10;
}
