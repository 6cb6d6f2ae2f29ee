using System.Text.Json;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Scene;

namespace Quelbrod.Game.CrossPromo;

/// <summary>
/// The small panel on the game-over page that promotes one of the maker's other apps: a looping video with the
/// app's name under it; a tap opens the app's page. At start it fetches this app's list, picks the next
/// promotion in turn that runs on Android and is not installed here, and downloads its video; each game-over
/// menu then shows it, until the player taps it once. One impression is reported per run of the app.
/// </summary>
/// <remarks>
/// The panel lives for the whole run (kept across scene loads), so the list is fetched and the rotation
/// advances once per start of the app however often the scene reloads. Its object stays active: only its
/// canvas is shown and hidden, so its routines and the video keep running.
/// </remarks>
public sealed partial class CrossPromotion : Behaviour
{
    public static CrossPromotion? Instance;

    /// <summary>This app's own URL scheme in the maker's scheme table.</summary>
    public const string urlScheme = "zentrovi.a23";

    /// <summary>The URL schemes of the maker's apps; kept for the table's sake, nothing reads it on the desktop.</summary>
    public static readonly string[] appSchemes = Enumerable.Range(1, 65).Select(i => $"zentrovi.a{i:00}").ToArray();

    public const string THUMBNAIL_INDEX_KEY = "THUMBNAIL_INDEX_KEY";
    public const string CROSS_PROMOTION_KEY_JSON_ARRAY = "CROSS_PROMOTION_KEY_JSON_ARRAY";
    public const string VideoFileName = "zentroviVideo.mp4";

    /// <summary>The size the video is drawn at in the panel's texture.</summary>
    public const int VideoWidth = 320, VideoHeight = 240;

    public string appId = "", accessKey = "";
    public CrossPromotionViewModel? promotion;
    public bool downloaded;

    public GameObject thumbnailCanvasObj = null!, thumbnailBG = null!;
    public RawImage thumbnail = null!;
    public Text thumbnailGameName = null!;

    CrossPromotionHttpService? crossPromotionService;
    IVideoPlayback? videoPlayer;
    Texture? videoTexture;
    Routine? showing;

    // For the run of the app.
    [ProcessWide] static bool isThumbnailClicked, isThumbnailShown, fetchStarted;
    [ProcessWide] static string playbackDir = "";
    [ProcessWide] static IVideoPlayback? running;

    public static bool IsThumbnailClicked => isThumbnailClicked;

    /// <summary>The impression of this run has been reported.</summary>
    public static bool IsThumbnailShown => isThumbnailShown;

    /// <summary>The panel is up on the screen.</summary>
    public bool IsShowing => thumbnailCanvasObj.ActiveSelf && thumbnailBG.ActiveSelf;

    static ICrossPromotionClient? Client => GameServices.Current.CrossPromotion;

    static string DataDir => GameScene.Launch?.DataDir ?? Engine.Storage.DataFolder.Path;

    protected override void Awake()
    {
        // A reload builds the panel again; the one of this run stays.
        if (Instance.IsAlive())
        {
            Object.Destroy(GameObject);
            return;
        }
        Instance = this;
        Object.DontDestroyOnLoad(GameObject);
        CloseThumbnail();
    }

    protected override void Update()
    {
        // The window may be resized while the panel is up.
        if (IsShowing) FitToRoom();
        if (videoPlayer != null && videoTexture != null && thumbnail.texture == videoTexture && IsShowing && videoPlayer.TryTakeFrame(videoTexture.Pixels))
            videoTexture.MarkChanged();
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        videoPlayer?.Dispose();
        videoPlayer = running = null;
    }

    /// <summary>Starts fetching this app's promotions, once per run; the ad service calls it when ads are not removed.</summary>
    public static void Init()
    {
        if (Instance is not { } panel || fetchStarted || Client is not { } client) return;
        fetchStarted = true;
        panel.appId = client.AppId;
        panel.accessKey = client.AccessKey;
        panel.crossPromotionService = new CrossPromotionHttpService(panel, client.BackendHost);
        panel.StartRoutine(panel.Fetch());
    }

    IEnumerator Fetch()
    {
        string? text = null, error = null;
        yield return crossPromotionService!.GetCrossPromotionList(appId, accessKey, s => text = s, e => error = e);
        if (error != null)
        {
            DevLog.Write(error);
            yield break;
        }
        if (string.IsNullOrEmpty(text)) yield break;
        List<CrossPromotionViewModel> list;
        try
        {
            list = CrossPromotionViewModel.ParseList(text);
        }
        catch (JsonException e)
        {
            DevLog.Write("Cross-promotion list is not readable: " + e.Message);
            yield break;
        }
        promotion = GetNextPromotion(text, list);
        if (promotion == null) yield break;
        yield return DownloadThumbnailVideo(promotion.videoUrl, VideoFileName);
    }

    /// <summary>
    /// The promotion of this start: the next one after last start's, in turn, that runs on Android and is not
    /// installed; the one at the start index when none is. An unchanged list goes on where it left off; a changed
    /// one starts again at its first entry.
    /// </summary>
    public static CrossPromotionViewModel? GetNextPromotion(string jsonString, List<CrossPromotionViewModel> list)
    {
        int n = list.Count;
        int start;
        if (Prefs.GetString(CROSS_PROMOTION_KEY_JSON_ARRAY) == jsonString) start = Prefs.GetInt(THUMBNAIL_INDEX_KEY) + 1;
        else
        {
            Prefs.SetString(CROSS_PROMOTION_KEY_JSON_ARRAY, jsonString);
            start = 0;
        }
        if (n == 0) return null;
        if (start >= n || start < 0) start = 0;
        int chosen = start;
        for (int k = 0; k < n; k++)
        {
            int i = (start + k) % n;
            if (list[i].android && !IsAlreadyInstalled(list[i].buildId, list[i].urlScheme))
            {
                chosen = i;
                break;
            }
        }
        Prefs.SetInt(THUMBNAIL_INDEX_KEY, chosen);
        return list[chosen];
    }

    /// <summary>Whether the promoted app is on this device; <paramref name="urlScheme"/> is not needed to tell.</summary>
    public static bool IsAlreadyInstalled(string buildId, string urlScheme)
    {
        DevLog.Write(" ********LaunchOtherApp ");
        try
        {
            return Client?.IsAppInstalled(buildId) ?? false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DevLog.Write("exception" + e.Message);
            return false;
        }
    }

    /// <summary>Downloads the promotion's video into the data folder; only a whole, successful answer becomes the video.</summary>
    IEnumerator DownloadThumbnailVideo(string videoUrl, string saveFileName)
    {
        playbackDir = Path.Combine(DataDir, saveFileName);
        if (Client is not { } client) yield break;
        var request = client.DownloadAsync(videoUrl);
        while (!request.IsCompleted) yield return null;
        var answer = request.Result;
        if (answer.Error != null || answer.Body == null)
        {
            DevLog.Write("Error while downloading Video: " + (answer.Error ?? "no body"));
            yield break;
        }
        DevLog.Write("Video Downloaded");
        try
        {
            // Written beside it and renamed over it, so a failed write never leaves half a video in its place.
            Directory.CreateDirectory(DataDir);
            var partial = playbackDir + ".part";
            File.WriteAllBytes(partial, answer.Body);
            File.Move(partial, playbackDir, overwrite: true);
            DevLog.Write("Video downloaded to " + playbackDir);
            downloaded = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DevLog.Write("Error while saving Video File: " + e.Message);
        }
    }

    /// <summary>Address with a cache-busting query of two random numbers from 0 to 49.</summary>
    public static string URLAntiCacheRandomizer(string url) => url + "?p=" + Random.Shared.Next(0, 50) + Random.Shared.Next(0, 50);
}
