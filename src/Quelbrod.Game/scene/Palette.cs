/*
 * Holds fixed colours for building the scene: the two side colours come from Theme, so board
 * pieces painted with them match the interface, and the rest are literals.
 */
using Quelbrod.Game.Ui.Build;

namespace Quelbrod.Game.Scene;

/// <summary>The colours the scene builder uses directly.</summary>
internal static class Palette
{
    public static readonly Color SelfTrail = Theme.OwnSide;
    public static readonly Color OpponentTrail = Theme.OtherSide;
    public static readonly Color Overlay = Color.Hex(0x10131C);
    public static readonly Color Panel = Color.Hex(0x262B3D);
    public static readonly Color Accent = Color.Hex(0xFFC23D);
    public static readonly Color TextLight = Color.Hex(0xF4F6FF);
}
