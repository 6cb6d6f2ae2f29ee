using System.Net;
using Microsoft.Extensions.Options;

namespace Quelbrod.Server.Realtime;

/// <summary>Counts open connections per address, so one machine cannot hold the server's sockets.</summary>
internal sealed class ConnectionGate(IOptions<RealtimeOptions> options)
{
    private readonly Dictionary<IPAddress, int> _open = [];
    private int _total;

    /// <summary>Connections open on this node now.</summary>
    public int Open => Volatile.Read(ref _total);

    /// <summary>Counts the connection in, or returns false when its address already holds its share.</summary>
    public bool TryEnter(IPAddress address)
    {
        var limit = options.Value.MaxConnectionsPerAddress;
        lock (_open)
        {
            var n = _open.GetValueOrDefault(address);
            if (limit > 0 && n >= limit)
            {
                return false;
            }
            _open[address] = n + 1;
            _total++;
            return true;
        }
    }

    public void Leave(IPAddress address)
    {
        lock (_open)
        {
            if (_open.TryGetValue(address, out var n))
            {
                _total--;
                if (n <= 1)
                {
                    _open.Remove(address);
                }
                else
                {
                    _open[address] = n - 1;
                }
            }
        }
    }
}
