namespace Quelbrod.Protocol.Realtime;

/// <summary>Names of the hub methods a client calls on the server.</summary>
public static class ServerMethods
{
    public const string Connect = "Connect";

    /// <summary>Instead of Connect on a new connection: (game version, nick name, seat token, calls received).</summary>
    public const string Rejoin = "Rejoin";
    public const string JoinLobby = "JoinLobby";
    public const string CreateRoom = "CreateRoom";
    public const string JoinRoom = "JoinRoom";
    public const string LeaveRoom = "LeaveRoom";
    public const string Instantiate = "Instantiate";
    public const string InvokeMethod = "InvokeMethod";
    public const string InvokeCall = "InvokeCall";
    public const string SendStreams = "SendStreams";
}
