namespace Quelbrod.Protocol.Realtime;

/// <summary>
/// What the server pushes to a client. Method names are the wire names; the server sends them through
/// one writer per connection, so a client sees them in the order they were produced.
/// </summary>
public interface IRealtimeClient
{
    Task Connected(ConnectedInfo info);
    Task JoinedLobby(string lobbyName);
    Task RoomList(RoomListEntry[] rooms);
    Task JoinedRoom(RoomSnapshot room);
    Task CreateOrJoinFailed(RoomFailure failure);
    Task PlayerEntered(PlayerInfo player, int playerCount);
    Task PlayerLeft(PlayerInfo player, int playerCount, int masterClientId);
    Task LeftRoom();
    Task Instantiated(InstantiateMessage instance);
    Task RemoteCall(RemoteCallMessage call);
    Task StreamUpdates(int senderId, StreamUpdate[] updates);

    /// <summary>This client is back in its seat after a drop; the calls it missed come next.</summary>
    Task Rejoined(RejoinedInfo info);

    /// <summary>Another player's connection dropped mid-match; its seat is held for a while.</summary>
    Task PlayerAway(PlayerInfo player);

    /// <summary>The player who was away has its seat back.</summary>
    Task PlayerBack(PlayerInfo player);

    /// <summary>A match call of this client was not relayed (told once; more refusals cost the seat).</summary>
    Task CallRefused(CallRefusal refusal);
}

/// <summary>Names of the client methods, for clients that register handlers by name.</summary>
public static class ClientMethods
{
    public const string Connected = nameof(IRealtimeClient.Connected);
    public const string JoinedLobby = nameof(IRealtimeClient.JoinedLobby);
    public const string RoomList = nameof(IRealtimeClient.RoomList);
    public const string JoinedRoom = nameof(IRealtimeClient.JoinedRoom);
    public const string CreateOrJoinFailed = nameof(IRealtimeClient.CreateOrJoinFailed);
    public const string PlayerEntered = nameof(IRealtimeClient.PlayerEntered);
    public const string PlayerLeft = nameof(IRealtimeClient.PlayerLeft);
    public const string LeftRoom = nameof(IRealtimeClient.LeftRoom);
    public const string Instantiated = nameof(IRealtimeClient.Instantiated);
    public const string RemoteCall = nameof(IRealtimeClient.RemoteCall);
    public const string StreamUpdates = nameof(IRealtimeClient.StreamUpdates);
    public const string Rejoined = nameof(IRealtimeClient.Rejoined);
    public const string PlayerAway = nameof(IRealtimeClient.PlayerAway);
    public const string PlayerBack = nameof(IRealtimeClient.PlayerBack);
    public const string CallRefused = nameof(IRealtimeClient.CallRefused);
}
