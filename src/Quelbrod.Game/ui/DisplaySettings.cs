using Quelbrod.Engine.Hosting;
using Quelbrod.Engine.Storage;
using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Ui;

/// <summary>The player's text size and full-screen settings: read from the store at start, put on the host, and
/// kept when changed, from the settings buttons or from the window's own full-screen key.</summary>
public sealed class DisplaySettings : Behaviour
{
    /// <summary>How much larger the large text size draws the UI's texts, room permitting.</summary>
    public const float LargeTextScale = 1.25f;

    public static DisplaySettings? Instance;
    public bool isLargeText, isFullScreen;

    KeyValueStore Store => Host.Store;
    IWindowMode? Window => Host.Get<IWindowMode>();

    protected override void Awake()
    {
        Singleton.Claim(ref Instance, this);
        isLargeText = StoredSetting.Read(Store, StoredKeys.TextSize, 0, 1, 0) == 1;
        isFullScreen = StoredSetting.Read(Store, StoredKeys.FullScreen, 0, 1, 0) == 1;
        Host.UI.TextScale = isLargeText ? LargeTextScale : 1f;
        if (Window is { } window && window.FullScreen != isFullScreen) window.FullScreen = isFullScreen;
    }

    // F11 switches the window behind the game's back; the setting follows what the window did.
    protected override void LateUpdate()
    {
        if (Window is { } window && window.FullScreen != isFullScreen) Keep(StoredKeys.FullScreen, isFullScreen = window.FullScreen);
    }

    public void SetLargeText(bool large)
    {
        isLargeText = large;
        Host.UI.TextScale = large ? LargeTextScale : 1f;
        Keep(StoredKeys.TextSize, large);
    }

    public void SetFullScreen(bool on)
    {
        isFullScreen = on;
        if (Window is { } window) window.FullScreen = on;
        Keep(StoredKeys.FullScreen, on);
    }

    void Keep(string key, bool on) => Store.SetInt(key, on ? 1 : 0);
}
