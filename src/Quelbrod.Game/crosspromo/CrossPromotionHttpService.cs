namespace Quelbrod.Game.CrossPromo;

/// <summary>The cross-promotion backend's three operations; the requests run on the owner's routines.</summary>
public sealed class CrossPromotionHttpService(Behaviour owner, string backendHost)
{
    public const string Device = "android";

    readonly string host = backendHost.TrimEnd('/');

    public IEnumerator GetCrossPromotionList(string appId, string accessKey, Action<string>? onSuccess, Action<string>? onError)
    {
        yield return owner.StartRoutine(CrossPromotionHttpRequest.Get(ListUrl(appId, accessKey), s => onSuccess?.Invoke(s), e => onError?.Invoke(e)));
    }

    public IEnumerator UpdateImpression(string sourceAppId, string crosspromotionId, string accessKey)
    {
        yield return owner.StartRoutine(Report(ImpressionUrl(accessKey), sourceAppId, crosspromotionId));
    }

    public IEnumerator UpdateClick(string sourceAppId, string crosspromotionId, string accessKey)
    {
        yield return owner.StartRoutine(Report(ClickUrl(accessKey), sourceAppId, crosspromotionId));
    }

    // A report's outcome is not looked at: Post logs a failure and that is all.
    static IEnumerator Report(string url, string sourceAppId, string crosspromotionId) =>
        CrossPromotionHttpRequest.Post(url, Body(sourceAppId, crosspromotionId), _ => { }, _ => { });

    public static string Body(string sourceAppId, string crosspromotionId) =>
        new UpdateAnalyticsViewModel(sourceAppId, crosspromotionId, Device).ToJson();

    // The key is Base64, whose "+", "/" and "=" mean something else in a query: it goes in encoded.
    public string ListUrl(string appId, string accessKey) =>
        host + "/v1/Crosspromotion/app/" + Uri.EscapeDataString(appId) + "?accessKey=" + Uri.EscapeDataString(accessKey);

    public string ImpressionUrl(string accessKey) => host + "/v1/Crosspromotion/impression?accessKey=" + Uri.EscapeDataString(accessKey);

    public string ClickUrl(string accessKey) => host + "/v1/Crosspromotion/click?accessKey=" + Uri.EscapeDataString(accessKey);
}
