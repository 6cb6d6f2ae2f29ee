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
    // Frames carry relayed calls and stream batches in the relay's own JSON, as clients get them.
    private static readonly JsonSerializerOptions Json = MakeJson();

    private static JsonSerializerOptions MakeJson()
    {
        var options = new JsonSerializerOptions(JsonSerializerDefaults.Web);
        RelayJsonConverters.AddTo(options);
        return options;
    }

    // Every frame opens with its kind and its connection id, so a node can hand it to the worker that
    // serves that connection without reading the rest.
    private static void WriteHeader(IBufferWriter<byte> output, FrameKind kind, string connectionId)
    {
        output.GetSpan(1)[0] = (byte)kind;
        output.Advance(1);
        WriteText(output, connectionId);
    }

    private static void WriteText(IBufferWriter<byte> output, string? text)
    {
        var length = text is null ? -1 : Encoding.UTF8.GetByteCount(text);
        var span = output.GetSpan(4 + Math.Max(0, length));
        BinaryPrimitives.WriteInt32LittleEndian(span, length);
        if (text is not null)
        {
            Encoding.UTF8.GetBytes(text, span.Slice(4, length));
        }
        output.Advance(4 + Math.Max(0, length));
    }

    private static string? ReadText(ReadOnlySpan<byte> frame, ref int at)
    {
        var length = BinaryPrimitives.ReadInt32LittleEndian(frame[at..]);
        at += 4;
        if (length < 0)
        {
            return null;
        }
        var text = Encoding.UTF8.GetString(frame.Slice(at, length));
        at += length;
        return text;
    }

    /// <summary>Writes a frame; the busy kinds (calls and stream batches) as a few fields and their payload alone.</summary>
    public static void Write(IBufferWriter<byte> output, NodeFrame frame)
    {
        WriteHeader(output, frame.Kind, frame.ConnectionId);
        using var json = new Utf8JsonWriter(output);
        switch (frame.Kind)
        {
            case FrameKind.Relay:
                json.Flush();
                WriteText(output, frame.Node);
                WriteText(output, frame.Problem);
                JsonSerializer.Serialize(json, frame.Call, Json);
                break;
            case FrameKind.Streams:
                json.Flush();
                WriteText(output, frame.Node);
                JsonSerializer.Serialize(json, frame.Streams, Json);
                break;
            default:
                JsonSerializer.Serialize(json, frame, Json);
                break;
        }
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

    public static NodeFrame Read(ReadOnlySpan<byte> frame)
    {
        var kind = KindOf(frame);
        var at = PayloadStart(frame);
        switch (kind)
        {
            case FrameKind.Relay:
            {
                var connectionId = Encoding.UTF8.GetString(ConnectionIdOf(frame));
                var node = ReadText(frame, ref at)!;
                var problem = ReadText(frame, ref at);
                return new NodeFrame(kind, connectionId, node, Problem: problem, Call: JsonSerializer.Deserialize<RemoteCallMessage>(frame[at..], Json));
            }
            case FrameKind.Streams:
            {
                var connectionId = Encoding.UTF8.GetString(ConnectionIdOf(frame));
                var node = ReadText(frame, ref at)!;
                return new NodeFrame(kind, connectionId, node, Streams: JsonSerializer.Deserialize<StreamUpdate[]>(frame[at..], Json));
            }
            default:
                return JsonSerializer.Deserialize<NodeFrame>(frame[at..], Json)!;
        }
    }

    /// <summary>
    /// Reads a call or stream frame without making strings: the stand-in's key (node, a line break, the
    /// connection id) into <paramref name="key"/>, then the payload.
    /// </summary>
    public static int ReadStandInKey(ReadOnlySpan<byte> frame, Span<char> key, out int payloadAt)
    {
        var at = PayloadStart(frame);
        var nodeLength = BinaryPrimitives.ReadInt32LittleEndian(frame[at..]);
        var written = Encoding.UTF8.GetChars(frame.Slice(at + 4, nodeLength), key);
        key[written++] = '\n';
        written += Encoding.UTF8.GetChars(ConnectionIdOf(frame), key[written..]);
        payloadAt = at + 4 + nodeLength;
        return written;
    }

    /// <summary>The longest stand-in key a frame can give, in characters.</summary>
    public static int StandInKeyLength(ReadOnlySpan<byte> frame) =>
        ConnectionIdOf(frame).Length + 1 + BinaryPrimitives.ReadInt32LittleEndian(frame[PayloadStart(frame)..]);

    public static string? ReadProblem(ReadOnlySpan<byte> frame, ref int at) => ReadText(frame, ref at);

    public static RemoteCallMessage ReadCall(ReadOnlySpan<byte> payload) => JsonSerializer.Deserialize<RemoteCallMessage>(payload, Json)!;

    public static StreamUpdate[] ReadStreams(ReadOnlySpan<byte> payload) => JsonSerializer.Deserialize<StreamUpdate[]>(payload, Json)!;

    public static string StandInKey(string node, string connectionId) => node + "\n" + connectionId;

    /// <summary>A delivery's connection id (as characters, into <paramref name="id"/>), message count and messages.</summary>
    public static (int IdLength, int Count, ReadOnlyMemory<byte> Bytes) ReadDeliver(ReadOnlyMemory<byte> frame, Span<char> id)
    {
        var span = frame.Span;
        var start = PayloadStart(span);
        var length = Encoding.UTF8.GetChars(ConnectionIdOf(span), id);
        var count = BinaryPrimitives.ReadInt32LittleEndian(span[start..]);
        return (length, count, frame[(start + 4)..]);
    }
}

/// <summary>A player's seat as its own node needs to know it: room, own id, the others, the master.</summary>
internal sealed record SeatView(string Room, int PlayerId, PlayerInfo[] Players, int MasterClientId);
