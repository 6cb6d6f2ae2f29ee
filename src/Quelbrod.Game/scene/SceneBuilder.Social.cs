using Quelbrod.Game.Social;
using Quelbrod.Game.Ui.Build;

namespace Quelbrod.Game.Scene;

internal static partial class SceneBuilder
{
    // Over the pages and the profile panel, under the swap overlay, the pop-up and the snack bar.
    const int GamesScreensOrder = 30;

    /// <summary>The game-services service with its two screens, and the permission bridge kept across reloads.</summary>
    static void BuildSocial()
    {
        // After a reload the kept bridge answers; a new copy removes itself when it wakes.
        new GameObject(NativeActivity.ObjectName).AddComponent<NativeActivity>();
        GamesScreensPage.Build(GamesScreensOrder);
        new GameObject("SocialService").AddComponent<SocialService>();
    }
}
