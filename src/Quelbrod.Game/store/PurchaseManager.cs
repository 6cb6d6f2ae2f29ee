using Quelbrod.Game.Match;

namespace Quelbrod.Game.Store;

/// <summary>The selected skins and their assets.</summary>
public static class PurchaseManager
{
    public static string GetCurrentItemId(string key, string fallback)
    {
        var id = Prefs.GetString(key);
        return string.IsNullOrEmpty(id) ? fallback : id;
    }

    public static Texture? GetTextureFromResource(string path, string key, string itemId) =>
        Resources.Load<Texture>(path + itemId);
}
