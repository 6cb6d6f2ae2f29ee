using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Server.Realtime;

/// <summary>
/// One player's place in a room. It outlives a dropped connection for a while mid-match, so the same
/// player can come back on a new one; changes only under the room's lock.
/// </summary>
internal sealed class Seat(int playerId, string nickName, string token)
{
    public int PlayerId { get; } = playerId;

    public string NickName { get; } = nickName;

    /// <summary>The secret a new connection shows to take this seat back.</summary>
    public string Token { get; } = token;

    /// <summary>The host made the room and plays side +1; the one who joined plays side −1.</summary>
    public int Side => PlayerId == 1 ? MatchReferee.HostSide : MatchReferee.GuestSide;

    /// <summary>The connection in the seat; null while it is held for a rejoin.</summary>
    public ClientSession? Session { get; set; }

    /// <summary>When a held seat is given up, as a timestamp of the server's clock.</summary>
    public long HeldUntil { get; set; }

    // While the player is here only the newest calls are kept: a drop loses at most what was in flight.
    private const int RecentCalls = 256;

    private readonly List<RemoteCallMessage> _received = [];
    private int _forgotten;

    /// <summary>Calls relayed to this seat so far, as its client counts them from entering the room.</summary>
    public int ReceivedCount => _forgotten + _received.Count;

    /// <summary>False once the calls waiting for a held seat outgrew their bound: it can no longer be rejoined.</summary>
    public bool Replayable { get; private set; } = true;

    /// <summary>Calls the room took from this seat, on any of its connections, refused ones included.</summary>
    public int CallsTaken { get; set; }

    public int Refusals { get; set; }

    public PlayerInfo Info => new(PlayerId, NickName);

    /// <summary>Keeps a call relayed to this seat, in order, so a returning player gets what it missed.</summary>
    public void Keep(RemoteCallMessage call, int maxWaiting)
    {
        if (!Replayable)
        {
            return;
        }
        _received.Add(call);
        if (Session is not null && _received.Count > RecentCalls)
        {
            _forgotten += RecentCalls / 2;
            _received.RemoveRange(0, RecentCalls / 2);
        }
        else if (Session is null && _received.Count > maxWaiting)
        {
            Replayable = false;
            _received.Clear();
        }
    }

    /// <summary>The calls after the first <paramref name="seen"/>, or null if they are no longer all kept.</summary>
    public List<RemoteCallMessage>? After(int seen) =>
        Replayable && seen >= _forgotten && seen <= ReceivedCount ? _received.GetRange(seen - _forgotten, ReceivedCount - seen) : null;
}
