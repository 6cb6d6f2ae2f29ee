namespace Quelbrod.Protocol.Realtime;

/// <summary>Shape limits both sides agree on, so a client never sends what the server will refuse.</summary>
public static class ConnectionLimits
{
    public const int MaxNameLength = 64;
    public const int MaxStreamValues = 16;
    public const int MaxStreamBatch = 64;
    public const int MaxTemplateLength = 64;

    /// <summary>Player names longer than this are cut where they enter; cards and logs stay readable.</summary>
    public const int MaxPlayerNameLength = 32;

    /// <summary>
    /// Cuts a player name to <see cref="MaxPlayerNameLength"/> characters, never between the two halves
    /// of a surrogate pair.
    /// </summary>
    public static string CutPlayerName(string name)
    {
        if (name.Length <= MaxPlayerNameLength)
        {
            return name;
        }
        var end = MaxPlayerNameLength;
        if (char.IsHighSurrogate(name[end - 1]))
        {
            end--;
        }
        return name[..end];
    }
}
