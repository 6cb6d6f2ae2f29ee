namespace Quelbrod.Protocol.Realtime;

/// <summary>Where the realtime hub is mapped on the server.</summary>
public static class RealtimeHubPaths
{
    public const string Hub = "/realtime";
}
