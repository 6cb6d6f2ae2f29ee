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
    public static void Write(IBufferWriter<byte> output, NodeFrame frame)
    {
        output.GetSpan(1)[0] = (byte)frame.Kind;
        output.Advance(1);
        using var json = new Utf8JsonWriter(output);
        JsonSerializer.Serialize(json, frame);
    }

    public static void WriteDeliver(IBufferWriter<byte> output, (string ConnectionId, int Count, ReadOnlyMemory<byte> Bytes) deliver)
    {
        var id = Encoding.UTF8.GetByteCount(deliver.ConnectionId);
        var span = output.GetSpan(1 + 4 + id + 4);
        span[0] = (byte)FrameKind.Deliver;
        BinaryPrimitives.WriteInt32LittleEndian(span[1..], id);
        Encoding.UTF8.GetBytes(deliver.ConnectionId, span.Slice(5, id));
        BinaryPrimitives.WriteInt32LittleEndian(span[(5 + id)..], deliver.Count);
        output.Advance(1 + 4 + id + 4);
        output.Write(deliver.Bytes.Span);
    }

    public static FrameKind KindOf(ReadOnlySpan<byte> frame) => (FrameKind)frame[0];

    public static NodeFrame Read(ReadOnlySpan<byte> frame) => JsonSerializer.Deserialize<NodeFrame>(frame[1..])!;

    public static (string ConnectionId, int Count, ReadOnlyMemory<byte> Bytes) ReadDeliver(ReadOnlyMemory<byte> frame)
    {
        var span = frame.Span;
        var id = BinaryPrimitives.ReadInt32LittleEndian(span[1..]);
        var connectionId = Encoding.UTF8.GetString(span.Slice(5, id));
        var count = BinaryPrimitives.ReadInt32LittleEndian(span[(5 + id)..]);
        return (connectionId, count, frame[(9 + id)..]);
    }
}

/// <summary>A player's seat as its own node needs to know it: room, own id, the others, the master.</summary>
internal sealed record SeatView(string Room, int PlayerId, PlayerInfo[] Players, int MasterClientId);
