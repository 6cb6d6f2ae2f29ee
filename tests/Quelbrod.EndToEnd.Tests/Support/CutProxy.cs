using System.Net;
using System.Net.Sockets;

namespace Quelbrod.EndToEnd.Tests.Support;

/// <summary>
/// A TCP relay in front of the server for one game: <see cref="Cut"/> resets the connections open now,
/// as a dropped network does, while the game process runs on and can connect again through it.
/// </summary>
sealed class CutProxy : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Uri target;
    readonly List<TcpClient> sockets = new();
    readonly CancellationTokenSource stop = new();

    public CutProxy(Uri target)
    {
        this.target = target;
        listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        _ = AcceptLoop();
    }

    public string Url { get; }

    public int Cuts { get; private set; }

    public void Cut()
    {
        lock (sockets)
        {
            foreach (var s in sockets)
            {
                // A reset, not a goodbye: the other end sees the connection torn, as on a dropped network.
                try { s.Client?.Close(0); } catch (Exception e) when (e is ObjectDisposedException or SocketException) { }
                s.Dispose();
            }
            sockets.Clear();
        }
        Cuts++;
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try { inbound = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            var outbound = new TcpClient();
            try { await outbound.ConnectAsync(target.Host, target.Port); }
            catch (Exception) { inbound.Dispose(); continue; }
            lock (sockets) { sockets.Add(inbound); sockets.Add(outbound); }
            _ = Pump(inbound, outbound);
            _ = Pump(outbound, inbound);
        }
    }

    async Task Pump(TcpClient from, TcpClient to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            var a = from.GetStream();
            var b = to.GetStream();
            while (true)
            {
                int n = await a.ReadAsync(buffer, stop.Token);
                if (n == 0) break;
                await b.WriteAsync(buffer.AsMemory(0, n), stop.Token);
            }
        }
        catch (Exception) { }
        from.Dispose();
        to.Dispose();
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        Cut();
    }
}
