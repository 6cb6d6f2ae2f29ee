namespace Quelbrod.Testing;

/// <summary>The analytics summary endpoint's answer, as the tests read it.</summary>
public sealed record AnalyticsSummary(List<string> Days, List<EventCount> Events, List<AdCount> Ads);

public sealed record EventCount(string Name, string Day, int Count);

public sealed record AdCount(string Unit, string Day, int Loads, int Impressions, int Clicks);
