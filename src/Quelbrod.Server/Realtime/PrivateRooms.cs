using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Push;

namespace Quelbrod.Server.Realtime;

/// <summary>
/// A room named "PRIVATE_" + a user id belongs to that user's challenge: only the owner (signed in on the
/// realtime connection) and a player the owner has challenged may create or join it.
/// </summary>
internal static class PrivateRooms
{
    public const string Prefix = RoomNames.PrivatePrefix;

    public static bool IsPrivate(string roomName) => roomName.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>Null when the player may enter the room, else why not.</summary>
    public static async ValueTask<string?> RefusalAsync(string roomName, string? userId, ChallengeBook challenges)
    {
        if (!IsPrivate(roomName))
        {
            return null;
        }
        var owner = roomName[Prefix.Length..];
        if (userId is null)
        {
            return "A private room needs a signed-in player";
        }
        if (userId == owner || await challenges.HasChallengedAsync(owner, userId))
        {
            return null;
        }
        return "This private room is only for its owner and the player they challenged";
    }
}
