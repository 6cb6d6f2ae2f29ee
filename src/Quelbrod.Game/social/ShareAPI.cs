using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Social.API;

/// <summary>The native share of a picture, through the device's share plugin.</summary>
public static class ShareAPI
{
    public const string PluginClass = "zentrovi.nativeactivity.NativeShare";

    /// <summary>Encodes the picture as PNG, then Base64, and hands it to the plugin with the title and message.</summary>
    /// <remarks><paramref name="done"/> hears where the picture went, or null when it could not be shared.</remarks>
    public static void ShareImage(string title, string message, Texture texture, Action<string?>? done = null)
    {
        var base64 = Convert.ToBase64String(Png.Encode(texture));
        if (GameServices.Current.Native is not { } plugin)
        {
            DevLog.Write("No share plugin: the screenshot is not shared");
            done?.Invoke(null);
            return;
        }
        plugin.ShareImage(title, message, base64, where => done?.Invoke(where));
    }
}

/// <summary>The maker's own achievement report; the game-services platform keeps the real ones.</summary>
public static class AchievementAPI
{
    public static void UnlockAchievement(string achievementID, float progress) { }
}
