using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Scene.Content;
using Quelbrod.Game.Ui.Build;

namespace Quelbrod.Game.Scene;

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

    /// <summary>Paints the board themes, the stock pictures, the icons and every sound into their caches, on worker
    /// threads, each cache from one thread only. Touches no engine host, so it may run while the window opens;
    /// nothing else may use those caches until it is done.</summary>
    public static Task Prepare() => Task.WhenAll(
        Task.Run(() => BoardThemes.Properties),
        Task.Run(() => { foreach (var slot in Sounds.Slots.ToArray()) Sounds.Make(slot); }),
        Task.Run(() =>
        {
            _ = Pictures.Bot;
            _ = Pictures.DefaultUser;
            foreach (var icon in new Func<Texture>[] { () => Icons.SingleDie, () => Icons.DoubleDice, () => Icons.Bomb, () => Icons.Coin,
                         () => Icons.SoundOn, () => Icons.SoundOff, () => Icons.Avatar, () => Icons.Spinner, () => Icons.Gear,
                         () => Icons.RoundMask, () => Icons.Backdrop })
                _ = icon();
        }));
}
