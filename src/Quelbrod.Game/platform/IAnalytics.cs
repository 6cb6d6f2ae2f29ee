namespace Quelbrod.Game.Platform;

/// <summary>Counts app events by name.</summary>
public interface IAnalytics
{
    /// <summary>Sends one app event; never throws, never blocks the frame.</summary>
    void Report(string eventName);
}
