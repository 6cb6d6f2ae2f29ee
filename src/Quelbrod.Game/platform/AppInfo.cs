namespace Quelbrod.Game.Platform;

/// <summary>Who the running app is, as stores, backends and ad networks know it.</summary>
public static class AppInfo
{
    /// <summary>The application's package identifier.</summary>
    public const string Identifier = "com.zentrovi.quelbrod";
}
