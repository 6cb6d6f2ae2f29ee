namespace Quelbrod.Server.Metrics;

/// <summary>
/// Section "Metrics". <see cref="Export"/> off leaves "/metrics" unmapped and nothing listening to the
/// instruments: the server a game starts for itself has no one to scrape it.
/// </summary>
public sealed class MetricsOptions
{
    public const string Section = "Metrics";

    public bool Export { get; set; } = true;
}
