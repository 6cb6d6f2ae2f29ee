using Quelbrod.Game.Platform;
using Quelbrod.Game.Ui.Build;

namespace Quelbrod.Game.CrossPromo;

public sealed partial class CrossPromotion
{
    /// <summary>Shows the panel at the game-over menu, once its video is on disk and until it has been tapped.</summary>
    public static void ShowThumbnail()
    {
        if (Instance is not { } panel || isThumbnailClicked || panel.promotion == null || !panel.downloaded) return;
        if (Directory.Exists(DataDir) && Directory.GetFiles(DataDir).Any(f => Path.GetFullPath(f) == Path.GetFullPath(playbackDir)))
        {
            panel.StopRoutine(panel.showing);
            panel.showing = panel.StartRoutine(panel.PlayVideo(playbackDir));
        }
        panel.thumbnailGameName.text = panel.promotion.name;
    }

    IEnumerator PlayVideo(string path)
    {
        thumbnailCanvasObj.SetActive(true);
        FitToRoom();
        // One playback for the run: later game overs show the clip where it has got to.
        if (videoPlayer == null)
        {
            videoPlayer = running = GameServices.Current.Video is { } video ? video.Play(path, VideoWidth, VideoHeight) : new NoPlayer();
            videoTexture = new Texture("CrossPromotionVideo", VideoWidth, VideoHeight);
        }
        while (!videoPlayer.IsPrepared && videoPlayer.Failure == null) yield return null;

        if (videoPlayer.Failure is { } failure)
        {
            if (thumbnail.texture == null || thumbnail.texture == videoTexture)
            {
                DevLog.Write("The promotion's video cannot play here (" + failure + "); its first frame is shown as a still");
                var still = Client?.LoadPictureAsync(PosterUrl(promotion!.videoUrl));
                if (still != null)
                    while (!still.IsCompleted) yield return null;
                if (still?.Result.Body is not { } picture)
                {
                    DevLog.Write("The promotion's still did not load: " + (still?.Result.Error ?? "no backend"));
                    thumbnailCanvasObj.SetActive(false);
                    yield break;
                }
                thumbnail.texture = picture;
            }
        }
        else
        {
            DevLog.Write("Done Preparing Video");
            videoPlayer.TryTakeFrame(videoTexture!.Pixels);
            videoTexture.MarkChanged();
            thumbnail.texture = videoTexture;
        }
        thumbnail.Enabled = true;
        thumbnailBG.SetActive(true);

        if (!isThumbnailShown)
        {
            StartRoutine(crossPromotionService!.UpdateImpression(appId, promotion!.id, accessKey));
            isThumbnailShown = true;
        }
    }

    /// <summary>The still that goes with a clip: the same address ending in ".png".</summary>
    public static string PosterUrl(string videoUrl) =>
        videoUrl.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase) ? videoUrl[..^4] + ".png" : videoUrl + ".png";

    /// <summary>Hides the panel; the video goes on decoding so the next show is at once.</summary>
    public static void CloseThumbnail()
    {
        if (Instance is not { } panel) return;
        panel.StopRoutine(panel.showing);
        panel.showing = null;
        panel.thumbnailBG.SetActive(false);
        panel.thumbnail.Enabled = false;
        panel.thumbnailCanvasObj.SetActive(false);
    }

    /// <summary>The tap: counted, the app's page opened, and the panel gone for the rest of the run.</summary>
    public void OpenThumbnailLink()
    {
        isThumbnailClicked = true;
        CloseThumbnail();
        if (promotion == null) return;
        StartRoutine(crossPromotionService!.UpdateClick(appId, promotion.id, accessKey));
        Ui.OutsideLinks.OpenAddress(promotion.androidUrl);
    }

    internal static void ResetProcess()
    {
        isThumbnailClicked = isThumbnailShown = fetchStarted = false;
        playbackDir = "";
        // The last run's decoder goes with it, whether or not its panel was destroyed.
        running?.Dispose();
        running = null;
        Instance = null;
    }

    sealed class NoPlayer : IVideoPlayback
    {
        public bool IsPrepared => false;
        public string? Failure => "no video player on this device";
        public bool TryTakeFrame(byte[] rgba) => false;
        public void Dispose() { }
    }

    /// <summary>Size of the panel on the portrait canvas: it fits the corner above the results card.</summary>
    public static readonly Vector2 PanelSize = new(224, 262);

    const float MaxGrowth = 2.2f;

    /// <summary>
    /// Grows the panel into the room the window leaves round the game-over page: the strip beside the results
    /// card in a wide window, the band above it in a tall one. At the portrait design size it keeps its corner.
    /// </summary>
    public void FitToRoom()
    {
        if (thumbnailCanvasObj.GetComponent<Canvas>() is not { } canvas) return;
        var room = canvas.Size;
        // The page's card is 960 wide in the middle; its stars reach 160 below the top of a 1920-high page.
        float beside = (room.X / 2 - 480 - 30) / PanelSize.X;
        float above = MathF.Min((146 + (room.Y - Kit.Design.Y) / 2 - 10) / PanelSize.Y, (room.X - 340) / PanelSize.X);
        // Otherwise it keeps to the corner above the result plate (250 below the page's top), a little smaller if need be.
        float fitsCorner = (250 + (room.Y - Kit.Design.Y) / 2 - 14 - 6) / PanelSize.Y;
        float growth = beside >= 1 ? MathF.Min(beside, MaxGrowth) : Math.Clamp(MathF.Max(above, MathF.Min(1, fitsCorner)), 0.6f, MaxGrowth);
        Lay(thumbnailBG.Transform.Parent!.GameObject.GetComponent<RectTransform>()!, thumbnail.GameObject.GetComponent<RectTransform>()!,
            thumbnailGameName, growth);
    }

    // Sizes rather than a scale, so the name's letters grow with the panel.
    static void Lay(RectTransform box, RectTransform picture, Text name, float growth)
    {
        box.Place(Kit.TopLeft, PanelSize * growth, new Vector2(10 + PanelSize.X * growth / 2, -14 - PanelSize.Y * growth / 2), Kit.Center);
        picture.Place(Kit.Top, new Vector2(200, 150) * growth, new Vector2(0, -87 * growth), Kit.Center);
        var label = name.GameObject.GetComponent<RectTransform>()!;
        label.Place(Kit.Bottom, new Vector2(PanelSize.X - 20, 56) * growth, new Vector2(0, 36 * growth), Kit.Center);
        name.fontSize = 34 * growth;
    }

    /// <summary>Builds the panel, hidden, on its own canvas above the pages.</summary>
    internal static CrossPromotion Build(int order)
    {
        var root = new GameObject("CrossPromotion");
        var canvas = Kit.CanvasRoot("ThumbnailCanvas", order, root);
        // Top left of the page, where the game-over page keeps clear; the coins sit in the other corner.
        var box = Kit.Node("ThumbnailCrossPromo", canvas);
        var bg = Kit.Stretched("ThumbnailBG", box.GameObject);
        Kit.Image(bg.GameObject, Theme.Card, 24, catchesPointer: true).outlineWidth = 0;
        var edge = Kit.Image(Kit.Stretched("Edge", bg.GameObject).GameObject, Theme.Gold, 24);
        edge.outlineWidth = 4;
        var name = Kit.Label("Text", bg.GameObject, "", 34, Kit.Bottom, Vector2.One, Vector2.Zero, Theme.Text);
        var picture = Kit.Node("ThumbnailRawImage", box.GameObject);
        Lay(box, picture, name, 1);
        var raw = picture.GameObject.AddComponent<RawImage>();
        var panel = root.AddComponent<CrossPromotion>();
        picture.GameObject.AddComponent<Button>().AddListener(panel.OpenThumbnailLink);
        panel.thumbnailCanvasObj = canvas;
        panel.thumbnailBG = bg.GameObject;
        panel.thumbnail = raw;
        panel.thumbnailGameName = name;
        return panel;
    }
}
