/*
 * Copies call values, room failures and instantiate messages between the game's records and the
 * wire's, field by field and without keeping state. Value kinds cross by their number, while
 * failure codes are matched by name with a fallback, so the two sorts of enum have different rules
 * when a member is added.
 */
using System.Numerics;
using Quelbrod.Game.Platform;
using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Services.Realtime;

/// <summary>Conversions between the game's plain records and the wire records.</summary>
internal static class WireMapping
{
    /// <summary>
    /// The cast goes through int, so both kind enums must give the same number to the same kind;
    /// renumbering one side alone would silently turn a value into another kind.
    /// </summary>
    public static WireValue ToWire(this RealtimeValue v) => new((WireValueKind)(int)v.Kind, v.Int, v.Float, v.Text, v.Bool);

    public static RealtimeValue ToGame(this WireValue v) => new((RealtimeValueKind)(int)v.Kind, v.Int, v.Float, v.Text, v.Bool);

    public static WireValue[] ToWire(IReadOnlyList<RealtimeValue> values)
    {
        var wire = new WireValue[values.Count];
        for (var i = 0; i < wire.Length; i++)
        {
            wire[i] = values[i].ToWire();
        }
        return wire;
    }

    public static RealtimeValue[] ToGame(WireValue[] values) => Array.ConvertAll(values, v => v.ToGame());

    /// <summary>
    /// Any operation but CreateRoom comes out as JoinRoom, and a code without its own arm becomes
    /// InvalidName.
    /// </summary>
    public static RealtimeFailure ToGame(this RoomFailure f) => new(
        f.Operation == RoomOperation.CreateRoom ? RealtimeOperation.CreateRoom : RealtimeOperation.JoinRoom,
        f.Code switch
        {
            RoomFailureCode.NotConnected => RealtimeFailureCode.NotConnected,
            RoomFailureCode.RoomExists => RealtimeFailureCode.RoomExists,
            RoomFailureCode.RoomNotFound => RealtimeFailureCode.RoomNotFound,
            RoomFailureCode.RoomFull => RealtimeFailureCode.RoomFull,
            RoomFailureCode.AlreadyInRoom => RealtimeFailureCode.AlreadyInRoom,
            RoomFailureCode.NotAllowed => RealtimeFailureCode.NotAllowed,
            _ => RealtimeFailureCode.InvalidName,
        },
        f.Message);

    /// <summary>
    /// Position is read as x, y, z and Rotation as x, y, z, w; a shorter one throws here. Ownership
    /// is worked out, not sent: owner 2 seen by local player 2 gives true.
    /// </summary>
    public static RealtimeInstance ToGame(this InstantiateMessage m, int localPlayerId) => new(
        m.ViewId, m.OwnerId, m.OwnerId == localPlayerId, m.Template,
        new Vector3(m.Position[0], m.Position[1], m.Position[2]),
        new Quaternion(m.Rotation[0], m.Rotation[1], m.Rotation[2], m.Rotation[3]),
        m.Group);
}
