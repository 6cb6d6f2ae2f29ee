/*
 * Defines the layer numbers, which CONSTANT repeats under the same names.
 */
namespace Quelbrod.Game.Match;

public static class LAYERS
{
    public const int PLAYER_LAYER = 8;
    public const int PLATFORM_LAYER = 9;
}
