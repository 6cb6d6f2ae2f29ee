using System.Collections.Concurrent;

namespace Quelbrod.Server.Realtime;

/// <summary>A named lobby of one game version: the clients waiting in it and the rooms it lists.</summary>
internal sealed class Lobby(string gameVersion, string name)
{
    public string GameVersion { get; } = gameVersion;

    public string Name { get; } = name;

    public ConcurrentDictionary<ClientSession, byte> Waiting { get; } = new();

    /// <summary>Rooms in creation order, so lists read the same way on every client.</summary>
    public List<Room> Rooms { get; } = [];

    /// <summary>Set when the list changed; the publisher clears it when it pushes the list.</summary>
    public int Dirty;

    /// <summary>The list last pushed, so an unchanged list is not pushed again.</summary>
    public Quelbrod.Protocol.Realtime.RoomListEntry[]? LastPushed { get; set; }
}
