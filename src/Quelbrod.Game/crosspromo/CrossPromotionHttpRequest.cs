using Quelbrod.Game.Platform;

namespace Quelbrod.Game.CrossPromo;

/// <summary>The two requests of the cross-promotion client, each a routine that waits for its answer frame by frame.</summary>
public static class CrossPromotionHttpRequest
{
    static ICrossPromotionClient? Client => GameServices.Current.CrossPromotion;

    /// <summary>GET <paramref name="url"/>: the body to <paramref name="success"/>, or the error text to <paramref name="error"/>.</summary>
    public static IEnumerator Get(string url, Action<string> success, Action<string> error)
    {
        if (Client is not { } client)
        {
            error("no cross-promotion backend");
            yield break;
        }
        var request = client.GetAsync(url);
        while (!request.IsCompleted) yield return null;
        var answer = request.Result;
        if (answer.Error is { } e) error(e);
        else success(answer.Body ?? "");
    }

    /// <summary>POST <paramref name="body"/> to <paramref name="url"/>; an error is also written to the log.</summary>
    public static IEnumerator Post(string url, string body, Action<string> success, Action<string> error)
    {
        if (Client is not { } client)
        {
            error("no cross-promotion backend");
            yield break;
        }
        var request = client.PostAsync(url, body);
        while (!request.IsCompleted) yield return null;
        var answer = request.Result;
        if (answer.Error is { } e)
        {
            DevLog.Write(e);
            error(e);
        }
        else success(answer.Body ?? "");
    }
}
