using System.Net;
using System.Net.Sockets;

namespace Quelbrod.Server.Tests.Support;

/// <summary>
/// HTTP clients whose connections come from another loopback address (127.0.0.2, 127.0.0.3, ...), so a test
/// can be several people to the server's per-address rules without a proxy.
/// </summary>
public static class FromAddress
{
    public static HttpClient Client(Uri server, string source, int maxConnections = 256)
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = maxConnections,
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new HttpClient(handler) { BaseAddress = server, Timeout = TimeSpan.FromSeconds(30) };
    }
}
