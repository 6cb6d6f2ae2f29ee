namespace Quelbrod.Server.Storage;

/// <summary>Column sizes the server checks input against before anything reaches the database.</summary>
public static class StorageLimits
{
    /// <summary>Ids are decimal digits as text, as the game expects of social-network ids.</summary>
    public const int IdLength = 20;

    public const int UserNameLength = 32;

    public const int NameLength = 64;

    public const int EmailLength = 254;

    public const int BuildIdLength = 128;

    public const int PushKeyLength = 32;

    public const int PushMessageLength = 256;

    /// <summary>The sandbox store's installation ids: letters, digits and dashes.</summary>
    public const int InstallationIdLength = 64;

    public const int ProductIdLength = 128;
}
