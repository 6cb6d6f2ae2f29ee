using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Server.Realtime.ScaleOut;

internal enum FrameKind : byte
{
    /// <summary>Member's node to home: the connection takes a seat in a room of the home's.</summary>
    Join = 1,
    Relay = 2,
    Streams = 3,
    Instantiate = 4,
    Leave = 5,
    Disconnect = 6,
    Rejoin = 7,

    /// <summary>Home to member's node: messages already in the connection's wire form.</summary>
    Deliver = 20,

    /// <summary>Home to member's node: what the player's seat is now, so the node can speak for a gone home.</summary>
    Seat = 21,

    /// <summary>Home to member's node: close the player's connection.</summary>
    Abort = 22,
}

/// <summary>
/// One message between nodes about one player. <see cref="FrameKind.Deliver"/> carries raw bytes and is
/// written by hand, being the busy one; the others are small JSON records.
/// </summary>
internal sealed record NodeFrame(
    FrameKind Kind,
    string ConnectionId,
    string Node = "",
    string? Room = null,
    string? NickName = null,
    string? GameVersion = null,
    string? Protocol = null,
    string? Token = null,
    int Number = 0,
    string? Problem = null,
    RemoteCallMessage? Call = null,
    StreamUpdate[]? Streams = null,
    InstantiateMessage? Instance = null,
    SeatView? Seat = null)
{
    // Every frame opens with its kind and its connection id, so a node can hand it to the worker that
    // serves that connection without reading the rest.
    private static void WriteHeader(IBufferWriter<byte> output, FrameKind kind, string connectionId)
    {
        var id = Encoding.UTF8.GetByteCount(connectionId);
        var span = output.GetSpan(1 + 4 + id);
        span[0] = (byte)kind;
        BinaryPrimitives.WriteInt32LittleEndian(span[1..], id);
        Encoding.UTF8.GetBytes(connectionId, span.Slice(5, id));
        output.Advance(1 + 4 + id);
    }

    public static void Write(IBufferWriter<byte> output, NodeFrame frame)
    {
        WriteHeader(output, frame.Kind, frame.ConnectionId);
        using var json = new Utf8JsonWriter(output);
        JsonSerializer.Serialize(json, frame);
    }

    public static void WriteDeliver(IBufferWriter<byte> output, (string ConnectionId, int Count, ReadOnlyMemory<byte> Bytes) deliver)
    {
        WriteHeader(output, FrameKind.Deliver, deliver.ConnectionId);
        BinaryPrimitives.WriteInt32LittleEndian(output.GetSpan(4), deliver.Count);
        output.Advance(4);
        output.Write(deliver.Bytes.Span);
    }

    public static FrameKind KindOf(ReadOnlySpan<byte> frame) => (FrameKind)frame[0];

    /// <summary>The connection id's bytes, for choosing a worker without decoding it.</summary>
    public static ReadOnlySpan<byte> ConnectionIdOf(ReadOnlySpan<byte> frame) =>
        frame.Slice(5, BinaryPrimitives.ReadInt32LittleEndian(frame[1..]));

    private static int PayloadStart(ReadOnlySpan<byte> frame) => 5 + BinaryPrimitives.ReadInt32LittleEndian(frame[1..]);

    public static NodeFrame Read(ReadOnlySpan<byte> frame) => JsonSerializer.Deserialize<NodeFrame>(frame[PayloadStart(frame)..])!;

    public static (string ConnectionId, int Count, ReadOnlyMemory<byte> Bytes) ReadDeliver(ReadOnlyMemory<byte> frame)
    {
        var span = frame.Span;
        var start = PayloadStart(span);
        var connectionId = Encoding.UTF8.GetString(ConnectionIdOf(span));
        var count = BinaryPrimitives.ReadInt32LittleEndian(span[start..]);
        return (connectionId, count, frame[(start + 4)..]);
    }
}

/// <summary>A player's seat as its own node needs to know it: room, own id, the others, the master.</summary>
internal sealed record SeatView(string Room, int PlayerId, PlayerInfo[] Players, int MasterClientId);
