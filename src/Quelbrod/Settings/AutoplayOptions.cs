namespace Quelbrod.Settings;

/// <summary>
/// The social account a friend-match autoplayer signs in with (section "Autoplay"): for trials and end-to-end
/// tests only, never read by a game a person plays.
/// </summary>
internal sealed class AutoplayOptions
{
    public const string Section = "Autoplay";

    public string UserName { get; set; } = "";

    public string Password { get; set; } = "";
}
