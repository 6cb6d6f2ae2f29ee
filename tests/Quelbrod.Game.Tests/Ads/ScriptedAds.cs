/*
 * Stands in for the ad network and the app event network, with outcomes set by the test and calls
 * recorded in lists. The ad network returns finished tasks, with a creative or null depending on
 * Fill. The event network finishes its start when the test completes Ready.
 */
using Quelbrod.Engine.Rendering;
using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Tests.Ads;

/// <summary>An ad network whose fills the test decides; loads answer at once unless held.</summary>
internal sealed class ScriptedAdNetwork : IAdNetwork
{
    public AdUnitIds Units { get; } = new("banner-unit", "interstitial-unit", "rewarded-unit");
    public readonly List<(string Unit, AdKind Kind)> Loads = [];
    public readonly List<string> Impressions = [];
    public readonly List<string> Clicks = [];
    /// <summary>Whether the next loads fill; false answers "no fill".</summary>
    public bool Fill = true;
    readonly Texture picture = new("ad", 8, 2);

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The request is recorded before it is answered, so LoadsOf counts failed loads too. Ids
    /// follow that count: the first load is "c1", and a creative after one failed load is "c2".
    /// Fill is read during the call, so a later change does not affect this answer.
    /// </summary>
    public Task<AdCreative?> LoadAsync(string unitId, AdKind kind)
    {
        Loads.Add((unitId, kind));
        return Task.FromResult(Fill ? new AdCreative("c" + Loads.Count, kind, picture, kind == AdKind.Rewarded ? 4 : 1, 2, 2f, "Try our other game", null) : null);
    }

    public void ReportImpression(string unitId, string creativeId) => Impressions.Add(unitId);

    public void ReportClick(string unitId, string creativeId) => Clicks.Add(unitId);

    public int LoadsOf(AdKind kind) => Loads.Count(l => l.Kind == kind);
}

/// <summary>App events that become ready when the test says so.</summary>
internal sealed class ScriptedAppEvents : IAppEvents
{
    /// <summary>
    /// Can be completed only once per instance; a second SetResult throws.
    /// </summary>
    public readonly TaskCompletionSource Ready = new();
    public readonly List<(string Name, float? Value, IReadOnlyDictionary<string, object>? Parameters)> Sent = [];
    public bool Succeeds = true;
    public int Activations;

    /// <summary>
    /// With Succeeds false the start task still completes normally, and only this property reveals
    /// the failure.
    /// </summary>
    public bool IsInitialized => Ready.Task.IsCompleted && Succeeds;

    public Task InitializeAsync() => Ready.Task;

    public void ActivateApp() => Activations++;

    public void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null) =>
        Sent.Add((name, valueToSum, parameters));

    /// <summary>
    /// Purchases join the same list under the fixed name "purchase"; the currency is not kept.
    /// </summary>
    public void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object>? parameters = null) =>
        Sent.Add(("purchase", amount, parameters));

    /// <summary>
    /// Evaluated anew on each enumeration, so it includes events sent after it was fetched.
    /// </summary>
    public IEnumerable<string> Names => Sent.Select(s => s.Name);
}
