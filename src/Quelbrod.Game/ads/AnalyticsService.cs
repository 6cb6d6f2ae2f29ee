/*
 * Starts the social network's SDK once per run and sends the game's usage events to it. Awake
 * either activates the app at once or starts a routine that waits for the shared start task, then
 * activates the app and sends the start event. Two process-wide statics, the task and a flag,
 * carry that progress across scene reloads until ResetProcess clears them. The static senders need
 * no instance; they go straight to the current SDK and do nothing when there is none.
 */
using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Ads;

/// <summary>
/// Sends the game's usage events as the social network's app events. Every event is a bare name; events
/// reported before the network is initialised are dropped, not queued.
/// </summary>
public sealed class AnalyticsService : Behaviour
{
    public const string MENU_SCENE = "menu_scene";
    public const string GAME_OVER_SCENE = "game_over_scene";
    public const string GAME_PLAY_SCENE = "game_play_scene";
    public const string PAUSE_SCENE = "pause_scene";
    public const string REVIVIAL_SCENE = "revival_scene";
    public const string PURCHASE_SCENE = "purchase_scene";
    public const string AD_REMOVE_PURCHASED = "ad_remove_purchased";
    public const string RATE_OFFERED = "rate_offered";
    public const string CHARACTER_UNLOCK_OFFERED = "character_unlock_offered";
    /// <summary>
    /// The value is what gets sent, and here it differs from the constant's name.
    /// </summary>
    public const string CHARACTER_UNLOCK_OFFER_TAKEN = "character_unlocked";
    public const string FREE_GIFT_OFFERED = "free_gift_offered";
    public const string FREE_GIFT_TAKEN = "free_gift_taken";
    public const string COIN_VIDEO_OFFERED_FROM_GAMEOVER = "coin_video_offered_from_gameover";
    public const string COIN_VIDEO_TAKEN_FROM_GAMEOVER = "coin_video_taken_from_gameover";
    public const string RATE_CLICKED = "rate_clicked";
    public const string CHARACTED_PURCHASED = "character_purchased";
    public const string SHARE_BUTTON_CLICKED = "share_button_clicked";
    public const string COIN_VIDEO_OFFERED_FROM_PURCHASE_PAGE = "coin_video_offered_from_purchase_page";
    public const string COIN_VIDEO_TAKEN_FROM_PURCHASE_PAGE = "coin_video_taken_from_purchase_page";
    public const string FB_LIKE_OFFERED = "fb_like_offered";
    public const string FB_LIKE_CLICKED = "fb_like_clicked";
    public const string BANNER_SHOWN = "banner_shown";
    public const string LEVEL_ACHIEVED = "level_achieved";
    public const string GAME_START = "game_start";
    public const string AD_SHOWN_INTERSTITIAL = "ad_shown_interstitial";
    public const string OMC_SHOWN = "omc_shown";

    public static AnalyticsService? Instance;

    /// <summary>
    /// Looked up on each use, so a change of the current services takes effect at the next call.
    /// </summary>
    static IAppEvents? Sdk => GameServices.Current.AppEvents;

    // The network is started once per run. A scene reload during the start picks up the wait, so
    // "game_start" is still sent, once.
    [ProcessWide] static Task? initializing;
    /// <summary>
    /// True once a wait has run to its end, even if the SDK did not come up; it does not mean the
    /// SDK is usable.
    /// </summary>
    [ProcessWide] static bool initialised;

    protected override void Awake()
    {
        Singleton.Claim(ref Instance, this);
        if (Instance != this || Sdk is not { } sdk) return;
        // An SDK that is up while its start task is still being waited on (task set, flag false)
        // must not return here, or the start event would be lost with the old scene's wait.
        if (sdk.IsInitialized && (initializing == null || initialised))
        {
            sdk.ActivateApp();
            return;
        }
        initializing ??= sdk.InitializeAsync();
        // After a start that ended without the SDK up, the flag is true and the old task is kept,
        // so a reload neither waits nor tries again.
        if (!initialised) StartRoutine(WaitForInit(sdk, initializing));
    }

    static IEnumerator WaitForInit(IAppEvents sdk, Task init)
    {
        while (!init.IsCompleted) yield return null;
        // A failed start leaves the service uninitialised; a faulted task is its bug and is let out here.
        init.GetAwaiter().GetResult();
        // Two waits can share one task; the first to get here sends the start event and the other
        // stops.
        if (initialised) yield break;
        // Set before the SDK is checked, so an unsuccessful start also counts as finished.
        initialised = true;
        if (!sdk.IsInitialized)
        {
            DevLog.Write("Failed to Initialize the Facebook SDK");
            yield break;
        }
        sdk.ActivateApp();
        ReportToFacebook(GAME_START);
    }

    public static void Report(string sceneName) => ReportToFacebook(sceneName);

    public static void ReportToFacebook(string eventName)
    {
        if (Sdk is { IsInitialized: true } sdk) sdk.LogAppEvent(eventName);
    }

    public static void LogAchievedLevelEvent(string level) =>
        Sdk?.LogAppEvent("fb_mobile_level_achieved", null, new Dictionary<string, object> { ["fb_level"] = level });

    /// <summary>
    /// The total goes as the event's own value, narrowed to float; the flag is sent as 1 or 0.
    /// </summary>
    public static void LogInitiatedCheckoutEvent(string contentId, string contentType, int numItems, bool paymentInfoAvailable,
        string currency, double totalPrice) =>
        Sdk?.LogAppEvent("fb_mobile_initiated_checkout", (float)totalPrice, new Dictionary<string, object>
        {
            ["fb_content_id"] = contentId,
            ["fb_content_type"] = contentType,
            ["fb_num_items"] = numItems,
            ["fb_payment_info_available"] = paymentInfoAvailable ? 1 : 0,
            ["fb_currency"] = currency,
        });

    /// <summary>
    /// Type comes before id here, the reverse of the checkout method; both are strings, so swapped
    /// arguments still compile.
    /// </summary>
    public static void LogPurchasedEvent(int numItems, string contentType, string contentId, string currency, double price) =>
        Sdk?.LogPurchase((float)price, currency, new Dictionary<string, object>
        {
            ["fb_num_items"] = numItems,
            ["fb_content_type"] = contentType,
            ["fb_content_id"] = contentId,
            ["fb_currency"] = currency,
        });

    /// <summary>A new launch starts the network again.</summary>
    internal static void ResetProcess()
    {
        // Clear both together: a leftover task would be reused, and a leftover flag would suppress
        // the wait and its start event.
        initializing = null;
        initialised = false;
    }
}
