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

    public static bool MayEnter(string roomName, string? userId, ChallengeBook challenges, out string problem)
    {
        problem = "";
        if (!IsPrivate(roomName))
        {
            return true;
        }
        var owner = roomName[Prefix.Length..];
        if (userId is null)
        {
            problem = "A private room needs a signed-in player";
            return false;
        }
        if (userId == owner || challenges.HasChallenged(owner, userId))
        {
            return true;
        }
        problem = "This private room is only for its owner and the player they challenged";
        return false;
    }
}
