using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Ads;

/// <summary>
/// One ad of a unit, as the ad network hands it to the game: load it, learn whether it filled, show it.
/// Its events are raised from <see cref="Tick"/>, on the main thread, by the service that owns it.
/// </summary>
public abstract class HouseAd
{
    protected readonly IAdNetwork network;
    public readonly string unitId;
    readonly AdKind kind;
    Task<AdCreative?>? loading;

    public AdCreative? Creative { get; private set; }

    public event Action? OnAdLoaded;
    public event Action? OnAdFailedToLoad;

    protected HouseAd(IAdNetwork network, string unitId, AdKind kind) => (this.network, this.unitId, this.kind) = (network, unitId, kind);

    /// <summary>Asks the network for a creative; a default request, no options.</summary>
    public void LoadAd()
    {
        Creative = null;
        loading = network.LoadAsync(unitId, kind);
    }

    public bool IsLoaded() => Creative != null;

    /// <summary>Delivers a finished load; called once per frame.</summary>
    public virtual void Tick()
    {
        if (loading is not { IsCompleted: true } done) return;
        loading = null;
        // An empty fill is a null creative; a faulted load is the network's bug and is let out here.
        Creative = done.GetAwaiter().GetResult();
        if (Creative != null) OnAdLoaded?.Invoke();
        else OnAdFailedToLoad?.Invoke();
    }

    /// <summary>Drops every handler, as a replaced ad is let go.</summary>
    public virtual void Detach()
    {
        OnAdLoaded = null;
        OnAdFailedToLoad = null;
    }

    protected void Clicked()
    {
        if (Creative is not { } c) return;
        network.ReportClick(unitId, c.CreativeId);
        DevLog.Write("Ad clicked: " + (c.ClickUrl ?? c.Title));
        // A house ad promotes a page of the maker's: the tap takes the person there.
        if (!string.IsNullOrEmpty(c.ClickUrl)) Ui.OutsideLinks.OpenAddress(c.ClickUrl);
    }
}

/// <summary>The strip at the bottom of the screen.</summary>
public sealed class BannerView(IAdNetwork network, string unitId, AdViews views) : HouseAd(network, unitId, AdKind.Banner)
{
    bool shown;

    public void Show()
    {
        if (Creative is not { } c) return;
        if (!shown) network.ReportImpression(unitId, c.CreativeId);
        shown = true;
        views.ShowBanner(c, Clicked);
    }

    public void Hide()
    {
        shown = false;
        views.HideBanner();
    }
}

/// <summary>A full-screen picture whose close button appears after a few seconds.</summary>
public sealed class InterstitialAd(IAdNetwork network, string unitId, AdViews views) : HouseAd(network, unitId, AdKind.Interstitial)
{
    public event Action? OnAdClosed;

    public void Show()
    {
        if (Creative is not { } c) return;
        network.ReportImpression(unitId, c.CreativeId);
        views.ShowInterstitial(c, Clicked, () => OnAdClosed?.Invoke());
    }

    public override void Detach()
    {
        base.Detach();
        OnAdClosed = null;
    }
}

/// <summary>A short clip with a countdown; the reward is earned only when it plays to the end.</summary>
public sealed class RewardedAd(IAdNetwork network, string unitId, AdViews views) : HouseAd(network, unitId, AdKind.Rewarded)
{
    public event Action? OnUserEarnedReward;
    public event Action? OnAdClosed;

    public void Show()
    {
        if (Creative is not { } c) return;
        network.ReportImpression(unitId, c.CreativeId);
        views.ShowVideo(c, Clicked, () => OnUserEarnedReward?.Invoke(), () => OnAdClosed?.Invoke());
    }

    public override void Detach()
    {
        base.Detach();
        OnUserEarnedReward = null;
        OnAdClosed = null;
    }
}
