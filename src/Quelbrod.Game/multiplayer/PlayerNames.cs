namespace Quelbrod.Game.Multiplayer;

/// <summary>Player names as cards and logs show them: cut where they enter, so a long one costs nothing.</summary>
public static class PlayerNames
{
    public const int MaxLength = 32;

    /// <summary>The name cut to <see cref="MaxLength"/> characters, never between the halves of a surrogate pair.</summary>
    public static string Cut(string name)
    {
        if (name.Length <= MaxLength) return name;
        int end = char.IsHighSurrogate(name[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
        return name[..end];
    }
}
