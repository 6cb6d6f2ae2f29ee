using System.ComponentModel.DataAnnotations;

namespace Quelbrod.Settings;

/// <summary>The window's size at launch (section "Window"); the player may resize it.</summary>
internal sealed class WindowOptions
{
    public const string Section = "Window";

    [Range(180, 16384)]
    public int Width { get; set; } = 540;

    [Range(320, 16384)]
    public int Height { get; set; } = 960;
}
