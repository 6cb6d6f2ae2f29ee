namespace Quelbrod.Game.Platform;

/// <summary>A player's record as the backend answers a lookup.</summary>
public sealed record BackendUser(string Name, string Email, string FbId, string ProfilePhotoUrl);

/// <summary>
/// The maker's backend: the player's record, other players' records, and pushes to friends. Calls act
/// as the player signed in to the social network.
/// </summary>
/// <remarks>
/// Answers are delivered inside <see cref="Pump"/> on the main thread, each exactly once. A call counts as
/// failed on a network error or an error status; nothing is retried and nothing throws.
/// </remarks>
public interface IBackendService
{
    /// <summary>Sends the player's record; <paramref name="png"/> is the picture as a PNG file.</summary>
    void UpdateUser(string name, string email, string fbId, byte[] png, Action<bool>? done = null);

    /// <summary>Looks a player up; null on any failure or a missing field.</summary>
    void GetUser(string fbId, Action<BackendUser?> done);

    /// <summary>Downloads a picture by address (as a lookup's profilePhotoUrl gives); null on any failure.</summary>
    void DownloadPicture(string url, Action<Texture?> done);

    /// <summary>Asks the backend to push {key: value} with body <paramref name="message"/> to the devices of <paramref name="userId"/>.</summary>
    void SendNotification(string userId, string key, string value, string message, Action<bool> done);

    void Pump();
}
