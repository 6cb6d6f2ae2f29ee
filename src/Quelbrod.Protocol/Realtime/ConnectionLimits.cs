namespace Quelbrod.Protocol.Realtime;

/// <summary>Shape limits both sides agree on, so a client never sends what the server will refuse.</summary>
public static class ConnectionLimits
{
    public const int MaxNameLength = 64;
    public const int MaxStreamValues = 16;
    public const int MaxStreamBatch = 64;
    public const int MaxTemplateLength = 64;
}
