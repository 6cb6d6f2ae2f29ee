using Quelbrod.Game.Multiplayer;

namespace Quelbrod.Game.Scene.Content;

/// <summary>Puts every procedural asset where the game looks for it: the resource paths and the stock pictures.</summary>
internal static class Assets
{
    static bool registered;

    /// <summary>Registers "Players/char0" … "Players/char14" and "Dices/dice_0" … "Dices/dice_4", and fills the
    /// bot's and the default user's pictures when nobody has set them. Safe to call on every scene load.</summary>
    public static void RegisterOnce()
    {
        // Ours win over anything registered earlier; the registry is checked too, so a cleared one is filled again.
        if (!registered || !Resources.Has("Players/char" + (Characters.Count - 1))) Characters.Register();
        if (!registered || !Resources.Has("Dices/" + DiceSkins.Ids[^1])) DiceSkins.Register();
        registered = true;
        RandomUser.botUserTexture ??= Pictures.Bot;
        RandomUser.defaultUserTexture ??= Pictures.DefaultUser;
    }

    /// <summary>Paints the board themes, the stock pictures and every sound into their caches. Touches no engine
    /// host, so it may run on a worker thread while the window opens; nothing else may use those caches meanwhile.</summary>
    public static void Prepare()
    {
        _ = BoardThemes.Properties;
        _ = Pictures.Bot;
        _ = Pictures.DefaultUser;
        foreach (var slot in Sounds.Slots.ToArray()) Sounds.Make(slot);
    }
}
