namespace Quelbrod.Server.Admin;

/// <summary>The last refusals the server made (refused calls, sign-in limits, events), for the admin page.</summary>
internal sealed class RecentRefusals(TimeProvider time)
{
    private const int Kept = 50;
    private readonly Queue<Refusal> _recent = new();

    public sealed record Refusal(DateTimeOffset At, string Area, string Who, string What);

    /// <summary>Keeps one; the texts should already be escaped for a log (they are HTML-encoded on the page).</summary>
    public void Add(string area, string who, string what)
    {
        lock (_recent)
        {
            _recent.Enqueue(new Refusal(time.GetUtcNow(), area, who, what));
            while (_recent.Count > Kept)
            {
                _recent.Dequeue();
            }
        }
    }

    /// <summary>Newest first.</summary>
    public IReadOnlyList<Refusal> Latest()
    {
        lock (_recent)
        {
            return _recent.Reverse().ToList();
        }
    }
}
