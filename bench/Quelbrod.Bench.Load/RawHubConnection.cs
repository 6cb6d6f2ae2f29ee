using System.Buffers;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;

namespace Quelbrod.Bench.Load;

/// <summary>
/// A hub connection with nothing but a WebSocket under the hub protocol: handshake, invocations out,
/// invocations in, pings. The full SignalR client spends as much CPU per message as the server does
/// (pipes, a send loop and a receive loop per connection); thousands of them in a few processes made
/// the bench measure its own clients. This one writes straight to its socket and parses in place.
/// </summary>
/// <remarks>One sender at a time: <see cref="SendAsync"/> is not safe to call concurrently.</remarks>
internal sealed class RawHubConnection : IInvocationBinder
{
    private const byte RecordSeparator = 0x1e;
    private static readonly TimeSpan PingEvery = TimeSpan.FromSeconds(2);

    private readonly ClientWebSocket _socket = new();
    private readonly IHubProtocol _protocol;
    private readonly WebSocketMessageType _frames;
    private readonly Dictionary<string, (Type[] Types, Action<IReadOnlyList<object?>> Handle)> _handlers = new(StringComparer.Ordinal);
    private readonly ArrayBufferWriter<byte> _out = new(512);
    private readonly CancellationTokenSource _stop = new();
    private long _lastSent;

    public RawHubConnection(bool messagePack)
    {
        _protocol = messagePack
            ? new MessagePackHubProtocol()
            : new JsonHubProtocol(Options.Create(new JsonHubProtocolOptions()));
        _frames = _protocol.TransferFormat == TransferFormat.Binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text;
        _socket.Options.KeepAliveInterval = Timeout.InfiniteTimeSpan;
    }

    /// <summary>Raised once when the connection ends other than by <see cref="DisposeAsync"/>.</summary>
    public event Action<Exception?>? Closed;

    public void On(string target, Type[] types, Action<IReadOnlyList<object?>> handle) => _handlers[target] = (types, handle);

    public async Task StartAsync(Uri hub)
    {
        var ws = new UriBuilder(hub) { Scheme = hub.Scheme == Uri.UriSchemeHttps ? "wss" : "ws" }.Uri;
        await _socket.ConnectAsync(ws, _stop.Token);
        var handshake = Encoding.UTF8.GetBytes($"{{\"protocol\":\"{_protocol.Name}\",\"version\":{_protocol.Version}}}\u001e");
        await _socket.SendAsync(handshake, WebSocketMessageType.Text, true, _stop.Token);
        var answer = new byte[1024];
        var length = 0;
        while (length == 0 || answer[length - 1] != RecordSeparator)
        {
            var r = await _socket.ReceiveAsync(answer.AsMemory(length), _stop.Token);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                throw new InvalidOperationException("the server closed the connection during the handshake");
            }
            length += r.Count;
        }
        var text = Encoding.UTF8.GetString(answer, 0, length - 1);
        if (text.Contains("\"error\"", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("handshake refused: " + text);
        }
        _ = Task.Run(ReceiveLoopAsync);
    }

    /// <summary>Sends one invocation that expects no answer.</summary>
    public ValueTask SendAsync(string target, params object?[] arguments) => WriteAsync(new InvocationMessage(target, arguments));

    /// <summary>Nothing went out lately: time for a ping, so the server does not take the client for gone.</summary>
    public bool IsQuiet => Environment.TickCount64 - Volatile.Read(ref _lastSent) >= PingEvery.TotalMilliseconds;

    public ValueTask PingAsync() => WriteAsync(PingMessage.Instance);

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try
        {
            await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(2));
        }
        catch (Exception)
        {
        }
        _socket.Dispose();
    }

    private async ValueTask WriteAsync(HubMessage message)
    {
        _out.ResetWrittenCount();
        _protocol.WriteMessage(message, _out);
        Volatile.Write(ref _lastSent, Environment.TickCount64);
        await _socket.SendAsync(_out.WrittenMemory, _frames, true, _stop.Token);
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[16 * 1024];
        var filled = 0;
        Exception? error = null;
        try
        {
            while (true)
            {
                if (filled == buffer.Length)
                {
                    Array.Resize(ref buffer, buffer.Length * 2);
                }
                var r = await _socket.ReceiveAsync(buffer.AsMemory(filled), _stop.Token);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    break;
                }
                filled += r.Count;
                if (!r.EndOfMessage)
                {
                    continue;
                }
                var rest = new ReadOnlySequence<byte>(buffer, 0, filled);
                while (_protocol.TryParseMessage(ref rest, this, out var message))
                {
                    if (message is InvocationMessage call && _handlers.TryGetValue(call.Target, out var handler))
                    {
                        handler.Handle(call.Arguments);
                    }
                    else if (message is CloseMessage)
                    {
                        return;
                    }
                }
                // A record cut between two frames waits for the rest.
                var left = (int)rest.Length;
                rest.CopyTo(buffer);
                filled = left;
            }
        }
        catch (OperationCanceledException) when (_stop.IsCancellationRequested)
        {
            return;
        }
        catch (Exception ex)
        {
            error = ex;
        }
        finally
        {
            if (!_stop.IsCancellationRequested)
            {
                Closed?.Invoke(error);
            }
        }
    }

    IReadOnlyList<Type> IInvocationBinder.GetParameterTypes(string methodName) =>
        _handlers.TryGetValue(methodName, out var h) ? h.Types : throw new InvalidOperationException($"no handler for {methodName}");

    Type IInvocationBinder.GetReturnType(string invocationId) => typeof(object);

    Type IInvocationBinder.GetStreamItemType(string streamId) => typeof(object);
}
