using Quelbrod.Protocol.Realtime;

namespace Quelbrod.Server.Realtime;

/// <summary>
/// One room. Membership, objects and every relay go under <see cref="Gate"/>, so a relayed message and a
/// join or leave never cross. The member array is replaced, never changed in place, so the room list may
/// count it without the lock.
/// </summary>
internal sealed class Room(string gameVersion, string name, int maxPlayers, bool isVisible, Lobby lobby, int totalSteps = 134)
{
    public object Gate { get; } = new();

    public string GameVersion { get; } = gameVersion;

    public string Name { get; } = name;

    public int MaxPlayers { get; } = maxPlayers;

    public bool IsVisible { get; } = isVisible;

    public Lobby Lobby { get; } = lobby;

    /// <summary>The connections in the room now; a seat held for a rejoin has none here.</summary>
    public volatile ClientSession[] Members = [];

    /// <summary>Every seat, held ones included, in the order they were taken.</summary>
    public List<Seat> Seats { get; } = [];

    /// <summary>Follows the match; a new one starts when a seat is freed before the first turn.</summary>
    public MatchReferee Referee { get; private set; } = new(totalSteps);

    /// <summary>Squares to the goal in this room's match.</summary>
    public int TotalSteps { get; } = totalSteps;

    /// <summary>Before the first turn the next player to come starts the greeting afresh.</summary>
    public void RestartMatch() => Referee = new MatchReferee(TotalSteps);

    /// <summary>
    /// A free seat, the host still there (a guest alone would meet a second guest, and neither would
    /// start the match), and no match begun: its seats belong to its two players until it ends.
    /// </summary>
    public bool Joinable => Seats.Count < MaxPlayers && !Referee.Started && Seats.Any(s => s.PlayerId == 1);

    public int MasterClientId { get; set; }

    public int NextPlayerId { get; set; } = 1;

    /// <summary>Objects created across the room, in creation order: a joiner gets them in this order.</summary>
    public List<InstantiateMessage> Objects { get; } = [];

    public HashSet<int> ViewIds { get; } = [];

    public Dictionary<int, int> LastStreamSequence { get; } = [];

    public bool IsClosed { get; set; }

    /// <summary>The end of this room's match has been told to the witness; a room holds one match.</summary>
    public bool Witnessed { get; set; }

    public bool AnyHeld => Seats.Any(s => s.Session is null);

    public Seat? SeatOf(ClientSession session) => Seats.Find(s => s.Session == session);

    public PlayerInfo[] Players() => Seats.Select(s => s.Info).ToArray();
}
