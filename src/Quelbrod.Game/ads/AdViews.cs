using Quelbrod.Game.Platform;
using Quelbrod.Game.Sound;
using Quelbrod.Game.Ui.Build;

namespace Quelbrod.Game.Ads;

/// <summary>
/// What the ad network draws in the window: the banner strip at the bottom, and the full-screen ad and
/// video above everything, with the music ducked while one plays.
/// </summary>
public sealed class AdViews : Behaviour
{
    public const float BannerHeight = 150f;
    /// <summary>Seconds before a full-screen ad can be closed.</summary>
    public float interstitialCloseAfter = 3f;
    const float Ducked = 0.25f;

    public GameObject banner = null!;
    internal RawImage bannerPicture = null!;
    internal Text bannerTitle = null!;
    internal GameObject fullScreen = null!;
    internal RawImage fullPicture = null!;
    internal Text fullTitle = null!;
    internal Text countdown = null!;
    public GameObject closeButton = null!;

    /// <summary>
    /// The three full-screen callbacks are replaced by Open and cleared by Close, while
    /// onBannerClick stays until the next ShowBanner. onReward is null for an interstitial.
    /// </summary>
    Action? onBannerClick, onFullClick, onFullClosed, onReward;
    AdCreative? playing;
    float shownFor;
    bool rewarded, isVideo;
    /// <summary>
    /// Volume of each music source from before it was lowered. An entry exists only while that
    /// source is ducked.
    /// </summary>
    readonly Dictionary<AudioSource, float> duckedVolumes = new();

    /// <summary>How much of the window's bottom, in canvas units, the banner covers now: nothing while it is hidden.</summary>
    public static float CoveredHeight =>
        AdService.Instance is { } service && service.IsAlive() && service.views.IsAlive() && service.views.banner.ActiveInHierarchy ? BannerHeight : 0;

    /// <summary>The full-screen ad or video is up.</summary>
    public bool IsShowingFullScreen => fullScreen.ActiveSelf;

    public void ShowBanner(AdCreative creative, Action onClick)
    {
        onBannerClick = onClick;
        bannerPicture.texture = creative.Picture;
        bannerPicture.uvRect = FirstFrame(creative);
        bannerTitle.text = creative.Title;
        banner.SetActive(true);
    }

    public void HideBanner() => banner.SetActive(false);

    public void ShowInterstitial(AdCreative creative, Action onClick, Action onClosed) =>
        Open(creative, onClick, onClosed, reward: null);

    public void ShowVideo(AdCreative creative, Action onClick, Action onReward, Action onClosed) =>
        Open(creative, onClick, onClosed, onReward);

    void Open(AdCreative creative, Action onClick, Action onClosed, Action? reward)
    {
        (playing, onFullClick, onFullClosed, onReward) = (creative, onClick, onClosed, reward);
        // The presence of a reward callback is what makes this a video; Update and the close
        // button's first state depend on it.
        isVideo = reward != null;
        rewarded = false;
        shownFor = 0;
        fullPicture.texture = creative.Picture;
        fullPicture.uvRect = FirstFrame(creative);
        fullTitle.text = creative.Title;
        // A video can be left at any time (without its reward); a full-screen picture only after a moment.
        closeButton.SetActive(isVideo);
        countdown.text = isVideo ? Countdown(creative.Seconds) : "";
        fullScreen.SetActive(true);
        Duck(true);
    }

    protected override void Update()
    {
        if (playing is not { } ad || !fullScreen.ActiveSelf) return;
        // Unscaled time keeps the ad running while the game's time scale is zero.
        shownFor += Time.unscaledDeltaTime;
        if (!isVideo)
        {
            if (shownFor >= interstitialCloseAfter) closeButton.SetActive(true);
            return;
        }
        // Spreads the frames evenly over the ad's length and holds the last one after the end.
        // With 20 frames over 10 seconds, 2.6 seconds gives 5.2, so frame 5.
        int frame = Math.Min(ad.Frames - 1, (int)(shownFor / Math.Max(0.01f, ad.Seconds) * ad.Frames));
        fullPicture.uvRect = Frame(ad, frame);
        if (rewarded) return;
        if (shownFor < ad.Seconds)
        {
            countdown.text = Countdown(ad.Seconds - shownFor);
            return;
        }
        // Set before the callback runs, so the reward is reported once per showing even if the
        // callback throws.
        rewarded = true;
        countdown.text = "Reward earned!";
        onReward?.Invoke();
    }

    /// <summary>
    /// Rounds up and never goes below 1: 2.1 seconds left reads 3, and 0 reads 1.
    /// </summary>
    static string Countdown(float left) => $"Reward in {Math.Max(1, (int)MathF.Ceiling(left))}";

    /// <summary>The close button: the ad goes, and its owner hears it closed.</summary>
    public void Close()
    {
        // A second close does nothing, so the owner hears of each closing once.
        if (!fullScreen.ActiveSelf) return;
        fullScreen.SetActive(false);
        playing = null;
        Duck(false);
        // The callback is copied and the fields are cleared before it is called. If it opened
        // another ad at once, clearing afterwards would wipe the new ad's callbacks.
        var closed = onFullClosed;
        onFullClosed = onReward = onFullClick = null;
        closed?.Invoke();
    }

    /// <summary>The back key over a full-screen ad: it closes the ad as the close button does once that shows, and
    /// is taken either way, so nothing under the ad answers it.</summary>
    public static bool BackOut()
    {
        if (AdService.Instance is not { } service || !service.IsAlive() || !service.views.IsAlive() || !service.views.fullScreen.ActiveSelf) return false;
        if (service.views.closeButton.ActiveSelf) service.views.Close();
        return true;
    }

    public void ClickBanner() => onBannerClick?.Invoke();

    public void ClickFullScreen() => onFullClick?.Invoke();

    void Duck(bool down)
    {
        var sound = SoundManager.Instance;
        if (sound == null) return;
        foreach (var source in new[] { sound.menuBG, sound.gameplayBG })
        {
            if (source == null) continue;
            // A source already ducked is skipped; otherwise its lowered volume would be saved as
            // the one to restore. A volume of 0.8 drops to 0.2, and 0.8 comes back.
            if (down && !duckedVolumes.ContainsKey(source))
            {
                duckedVolumes[source] = source.volume;
                source.volume *= Ducked;
            }
            else if (!down && duckedVolumes.Remove(source, out var volume)) source.volume = volume;
        }
    }

    static Rect FirstFrame(AdCreative c) => Frame(c, 0);

    /// <summary>
    /// Turns a frame index into its uv cell, counting left to right from the top row. With 10
    /// frames in 4 columns there are 3 rows, and frame 5 lies in column 1, row 1: x 0.25, y 1/3,
    /// width 0.25, height 1/3.
    /// </summary>
    static Rect Frame(AdCreative c, int i)
    {
        // Keeps the column count between 1 and the frame count, which also rules out dividing by
        // zero below.
        int columns = Math.Clamp(c.Columns, 1, Math.Max(1, c.Frames));
        // Integer division rounded up, so a partly filled last row still counts.
        int rows = (Math.Max(1, c.Frames) + columns - 1) / columns;
        // uv rows count from the bottom; the sheet's first row is its top one.
        return new Rect((float)(i % columns) / columns, 1f - (float)(i / columns + 1) / rows, 1f / columns, 1f / rows);
    }

    /// <summary>Builds the views, hidden, under their own canvases.</summary>
    internal static AdViews Build(int bannerOrder, int fullScreenOrder)
    {
        var root = new GameObject("AdViews");
        var views = root.AddComponent<AdViews>();

        var bannerCanvas = Kit.CanvasRoot("BannerCanvas", bannerOrder, root);
        var strip = Kit.Node("Banner", bannerCanvas);
        strip.Place(new Vector2(0.5f, 0), new Vector2(1080, BannerHeight), new Vector2(0, BannerHeight / 2), Kit.Center);
        strip.anchorMin = new Vector2(0, 0);
        strip.anchorMax = new Vector2(1, 0);
        strip.offsetMin = new Vector2(0, 0);
        strip.offsetMax = new Vector2(0, BannerHeight);
        Kit.Image(strip.GameObject, Theme.Ink, 0, catchesPointer: true);
        var picture = Kit.Node("Picture", strip.GameObject, new Vector2(0, 0.5f), new Vector2(BannerHeight * 2.4f, BannerHeight - 16), new Vector2(BannerHeight * 1.2f + 12, 0));
        views.bannerPicture = picture.GameObject.AddComponent<RawImage>();
        views.bannerTitle = Kit.Label("Title", strip.GameObject, "", 50, Kit.Center, new Vector2(560, BannerHeight - 30), new Vector2(150, 0));
        Kit.Label("AdMark", strip.GameObject, "AD", 30, new Vector2(1, 1), new Vector2(70, 40), new Vector2(-45, -28), Theme.Muted);
        strip.GameObject.AddComponent<Button>().AddListener(views.ClickBanner);
        views.banner = strip.GameObject;
        views.banner.SetActive(false);

        var fullCanvas = Kit.CanvasRoot("FullScreenAdCanvas", fullScreenOrder, root);
        var page = Kit.Stretched("FullScreenAd", fullCanvas);
        Kit.Image(page.GameObject, Theme.Ink.WithAlpha(0.97f), 0, catchesPointer: true);
        var full = Kit.Node("Picture", page.GameObject, Kit.Center, new Vector2(960, 960), new Vector2(0, 80));
        views.fullPicture = full.GameObject.AddComponent<RawImage>();
        // Keys never land on the ad itself: a throw key still held as the ad comes up would open it.
        var fullButton = full.GameObject.AddComponent<Button>();
        fullButton.keyFocusable = false;
        fullButton.AddListener(views.ClickFullScreen);
        views.fullTitle = Kit.Label("Title", page.GameObject, "", 72, Kit.Center, new Vector2(960, 120), new Vector2(0, -500));
        views.countdown = Kit.Label("Countdown", page.GameObject, "", 60, Kit.Top, new Vector2(700, 100), new Vector2(0, -120), Theme.Gold);
        views.closeButton = Kit.RoundButton("Close", page.GameObject, null, "×", Theme.Slate, new Vector2(1, 1), 110, new Vector2(-90, -120), views.Close).GameObject;
        views.fullScreen = page.GameObject;
        views.fullScreen.SetActive(false);
        return views;
    }
}
