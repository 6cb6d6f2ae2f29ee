/*
 * Names shared match constants; both layer numbers come from LAYERS, so change them there.
 */
namespace Quelbrod.Game.Match;

public static class CONSTANT
{
    public const int PLAYER_LAYER = LAYERS.PLAYER_LAYER;
    public const int PLATFORM_LAYER = LAYERS.PLATFORM_LAYER;
    public const string CHARACTER_PATH = "Players/";
    public const string DICE_PATH = "Dices/";
    public const string BEST_SCORE_KEY = "best_score_key";
}
