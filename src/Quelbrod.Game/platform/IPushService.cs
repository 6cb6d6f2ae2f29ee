namespace Quelbrod.Game.Platform;

/// <summary>
/// Push notifications for this game: the device registers the player's user id, and pushes sent to it
/// arrive with their body and additional data, also those sent while the game was not running.
/// </summary>
/// <remarks>
/// <see cref="NotificationReceived"/> is raised only inside <see cref="Pump"/>, on the main thread, in the
/// order the pushes arrived. Registration is kept across lost connections and made again on reconnect.
/// </remarks>
public interface IPushService
{
    /// <summary>Starts the service for this application (its build id).</summary>
    void Init(string buildId);

    /// <summary>Registers <paramref name="userId"/> as this device's external user id; it must be the signed-in user's.</summary>
    void SetExternalUserId(string userId);

    /// <summary>(additional data, body) of a push.</summary>
    event Action<IReadOnlyDictionary<string, string>, string>? NotificationReceived;

    void Pump();
}
