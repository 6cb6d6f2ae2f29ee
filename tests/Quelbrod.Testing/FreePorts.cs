using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Quelbrod.Testing;

/// <summary>
/// Loopback ports nothing listens on, for a process told its address up front (a game's own server, an
/// address that must stay silent). Tests run side by side, so no port is handed out twice in one run.
/// Where the listener itself can bind port 0 and say where it went, prefer that.
/// </summary>
public static class FreePorts
{
    static readonly ConcurrentDictionary<int, byte> handedOut = new();

    public static int Next()
    {
        while (true)
        {
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            if (handedOut.TryAdd(port, 0)) return port;
        }
    }

    public static string Url() => $"http://127.0.0.1:{Next()}";
}
