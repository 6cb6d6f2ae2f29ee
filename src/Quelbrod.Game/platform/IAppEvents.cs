namespace Quelbrod.Game.Platform;

/// <summary>The social network's app events: usage counted by event name.</summary>
/// <remarks>Calls never throw and never block the frame; what is sent is kept until it is delivered.</remarks>
public interface IAppEvents
{
    bool IsInitialized { get; }

    /// <summary>Starts the service; the task ends when it is ready or has failed (then <see cref="IsInitialized"/> stays false).</summary>
    Task InitializeAsync();

    /// <summary>Marks this run as one session of the app.</summary>
    void ActivateApp();

    /// <summary>One app event, optionally with a value to sum and parameters.</summary>
    void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null);

    /// <summary>A purchase of <paramref name="amount"/> in <paramref name="currency"/>.</summary>
    void LogPurchase(float amount, string currency, IReadOnlyDictionary<string, object>? parameters = null);
}
