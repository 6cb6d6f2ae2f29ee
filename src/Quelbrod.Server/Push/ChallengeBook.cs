using System.Collections.Concurrent;
using Microsoft.Extensions.Options;

namespace Quelbrod.Server.Push;

/// <summary>
/// Who has challenged whom lately, as the pushes said. The challenger's private room lets in the
/// challenger and the players they challenged, nobody else.
/// </summary>
internal sealed class ChallengeBook(TimeProvider time, IOptions<PushOptions> options)
{
    private readonly ConcurrentDictionary<(string Challenger, string Challenged), DateTimeOffset> _until = new();

    public void Record(string challenger, string challenged)
    {
        var now = time.GetUtcNow();
        _until[(challenger, challenged)] = now.AddMinutes(options.Value.ChallengeMinutes);
        // Old challenges go as new ones come, so the book stays as small as the challenges still open.
        if (_until.Count > 1024)
        {
            foreach (var (key, until) in _until)
            {
                if (until <= now)
                {
                    _until.TryRemove(key, out _);
                }
            }
        }
    }

    public bool HasChallenged(string challenger, string challenged) =>
        _until.TryGetValue((challenger, challenged), out var until) && until > time.GetUtcNow();
}
