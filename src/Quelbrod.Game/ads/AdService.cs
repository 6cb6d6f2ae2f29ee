using Quelbrod.Game.CrossPromo;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Store;

namespace Quelbrod.Game.Ads;

/// <summary>
/// The banner on the opponent's turns and the game-over page, a full-screen ad every second game over, and
/// rewarded videos for coins or a revive. One ad of each kind is kept loaded; a failed load is tried again
/// 2 s later, for ever. Owning the ad-free upgrade stops the banner and the full-screen ads, not the videos.
/// </summary>
public sealed class AdService : Behaviour
{
    public static AdService? Instance;

    public const float RETRY_SECONDS = 2f;

    public int MAX_COUNT_TO_SHOW_FULLSCREEN_AD = 2;

    // Game overs since the last full-screen ad; kept for the run of the app, not stored.
    [ProcessWide] static int currentCount = 1;
    public static int CURRENT_COUNT { get => currentCount; set => currentCount = value; }

    public BannerView? bannerView;
    public bool bannerShowing;
    public InterstitialAd? interstitial;
    public RewardedAd? rewardedAd;
    public Action<bool>? isRewarded;

    /// <summary>Draws the ads; made by the scene.</summary>
    public AdViews views = null!;

    static IAdNetwork? Network => GameServices.Current.Ads;
    static AdUnitIds? Units => Network?.Units;

    // A scene reload makes a new service; the network itself is started once per run.
    [ProcessWide] static Task? starting;
    bool initialised;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    protected override void Update()
    {
        bannerView?.Tick();
        interstitial?.Tick();
        rewardedAd?.Tick();
    }

    /// <summary>Starts the ad network and the cross-promotion; called once the store is up.</summary>
    public void Init()
    {
        // Once per scene: a second start would load a second set of ads.
        if (initialised || Network is not { } network) return;
        initialised = true;
        starting ??= network.InitializeAsync();
        // Cross-promotion stays off with the ad-free upgrade: not even its list is asked for.
        if (!StoreManager.IsPurchasedRemoveAd()) CrossPromotion.Init();
        StartRoutine(OnInitialized(starting));
    }

    IEnumerator OnInitialized(Task init)
    {
        while (!init.IsCompleted) yield return null;
        // Whether the network is ready is not looked at; a faulted start is its bug and is let out here.
        init.GetAwaiter().GetResult();
        if (!StoreManager.IsPurchasedRemoveAd()) RequestBanner();
        RequestInterstitial();
        RequestRewarded();
    }

    // Banner

    void RequestBanner()
    {
        if (Network is not { } network) return;
        bannerView = new BannerView(network, network.Units.AndroidBannerID, views);
        bannerView.OnAdLoaded += HandleBannerLoaded;
        bannerView.OnAdFailedToLoad += HandleBannerFailed;
        bannerView.LoadAd();
    }

    void HandleBannerLoaded()
    {
        if (bannerShowing) bannerView?.Show();
        else bannerView?.Hide();
    }

    void HandleBannerFailed()
    {
        var failed = bannerView;
        StartRoutine(After(RETRY_SECONDS, () =>
        {
            failed?.Detach();
            RequestBanner();
        }));
    }

    public static void ShowBanner()
    {
        if (Instance is not { } service || StoreManager.IsPurchasedRemoveAd() || service.bannerView == null) return;
        service.bannerShowing = true;
        service.bannerView.Show();
        AnalyticsService.Report(AnalyticsService.BANNER_SHOWN);
    }

    public static void HideBanner()
    {
        if (Instance is not { } service) return;
        service.bannerShowing = false;
        service.bannerView?.Hide();
    }

    // Interstitial

    void RequestInterstitial()
    {
        if (Network is not { } network) return;
        interstitial = new InterstitialAd(network, network.Units.AndroidInterstitialID, views);
        interstitial.OnAdFailedToLoad += HandleInterstitialFailed;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.LoadAd();
    }

    void HandleInterstitialFailed()
    {
        var failed = interstitial;
        StartRoutine(After(RETRY_SECONDS, () =>
        {
            failed?.Detach();
            RequestInterstitial();
        }));
    }

    void HandleInterstitialClosed()
    {
        interstitial?.Detach();
        RequestInterstitial();
    }

    /// <summary>
    /// Counts a game over; every second one shows a full-screen ad when one is loaded. With
    /// <paramref name="resultSeen"/> the ad waits until it answers true, so it never covers a result the player
    /// has not seen; a game over left before then owes its ad to the next one.
    /// </summary>
    public void CheckToShowFullScreenAd(Func<bool>? resultSeen = null)
    {
        CURRENT_COUNT++;
        if (CURRENT_COUNT < MAX_COUNT_TO_SHOW_FULLSCREEN_AD) return;
        if (resultSeen == null) ShowDueFullScreenAd();
        // A service left from a scene that is going cannot wait; the next game over shows the ad.
        else if (!IsDestroyed && GameObject.ActiveInHierarchy) StartRoutine(WhenSeen(resultSeen));
    }

    IEnumerator WhenSeen(Func<bool> resultSeen)
    {
        while (!resultSeen()) yield return null;
        ShowDueFullScreenAd();
    }

    void ShowDueFullScreenAd()
    {
        if (interstitial == null || !interstitial.IsLoaded() || CURRENT_COUNT < MAX_COUNT_TO_SHOW_FULLSCREEN_AD) return;
        DevLog.Write("SHOW AD");
        CURRENT_COUNT = 0;
        ShowInterstitialAd();
    }

    public void ShowInterstitialAd()
    {
        if (StoreManager.IsPurchasedRemoveAd()) return;
        if (interstitial != null && interstitial.IsLoaded()) interstitial.Show();
    }

    // Rewarded video

    void RequestRewarded()
    {
        if (Network is not { } network) return;
        rewardedAd = new RewardedAd(network, network.Units.AndroidRewardedID, views);
        rewardedAd.OnAdFailedToLoad += HandleRewardedFailed;
        rewardedAd.OnUserEarnedReward += HandleUserEarnedReward;
        rewardedAd.OnAdClosed += HandleRewardedClosed;
        rewardedAd.LoadAd();
    }

    void HandleRewardedFailed() => StartRoutine(After(RETRY_SECONDS, RequestRewarded));

    void HandleUserEarnedReward()
    {
        var callback = isRewarded;
        isRewarded = null;
        callback?.Invoke(true);
    }

    void HandleRewardedClosed()
    {
        var callback = isRewarded;
        isRewarded = null;
        callback?.Invoke(false);
        rewardedAd?.Detach();
        RequestRewarded();
    }

    /// <summary>Shows the loaded video; <paramref name="callback"/> hears once whether it was watched to its reward.
    /// With nothing loaded it does nothing, and the callback is never called.</summary>
    public void ShowVideoAd(Action<bool> callback)
    {
        if (rewardedAd == null || !rewardedAd.IsLoaded()) return;
        isRewarded = callback;
        rewardedAd.Show();
    }

    public static bool IsVideoAvailable() => Instance?.rewardedAd?.IsLoaded() == true;

    /// <summary>Applies the ad-free state to the banner and the remove-ads button.</summary>
    public static void CheckToRemoveAd()
    {
        if (!StoreManager.IsPurchasedRemoveAd())
        {
            UIRemoveAd.ShowButton();
            return;
        }
        HideBanner();
        UIRemoveAd.RemoveButton();
    }

    static IEnumerator After(float seconds, Action then)
    {
        yield return new WaitForSeconds(seconds);
        then();
    }

    internal static void ResetProcess()
    {
        starting = null;
        currentCount = 1;
    }
}
