using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Server.Realtime;

/// <summary>
/// One room. Membership and objects change under <see cref="Gate"/>; relays read the member array
/// without locking, since it is replaced, never changed in place.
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
