using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Server.Realtime;

/// <summary>
/// One room. Membership, objects and every relay go under <see cref="Gate"/>, so a relayed message and a
/// join or leave never cross. The member array is replaced, never changed in place, so the room list may
/// count it without the lock.
/// </summary>
internal sealed class Room(string gameVersion, string name, int maxPlayers, bool isVisible, Lobby lobby)
{
    public object Gate { get; } = new();

    public string GameVersion { get; } = gameVersion;

    public string Name { get; } = name;

    public int MaxPlayers { get; } = maxPlayers;

    public bool IsVisible { get; } = isVisible;

    public Lobby Lobby { get; } = lobby;

    public volatile ClientSession[] Members = [];

    public int MasterClientId { get; set; }

    public int NextPlayerId { get; set; } = 1;

    /// <summary>Objects created across the room, in creation order: a joiner gets them in this order.</summary>
    public List<InstantiateMessage> Objects { get; } = [];

    public HashSet<int> ViewIds { get; } = [];

    public Dictionary<int, int> LastStreamSequence { get; } = [];

    public bool IsClosed { get; set; }

    public PlayerInfo[] Players() => Members.Select(m => new PlayerInfo(m.PlayerId, m.NickName)).ToArray();
}
