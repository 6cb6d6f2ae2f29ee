/*
 * Feeds lists of rooms to ChooseRoom and checks its choice, join or create, along with the first
 * and last line it logs.
 */
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Tests.Multiplayer;

public sealed class RoomChoiceTests
{
    /// <summary>
    /// Rooms are written as name and player count, with 2 as full. A new room takes the highest
    /// number found in any name plus one, private ones included: PRIVATE_7 and room1 give room8.
    /// The digits of a name are read together, so r-1x2 counts as 12 and gives room13, while a
    /// number too long to use is passed over.
    /// </summary>
    public static TheoryData<string, string, bool> Lists => new()
    {
        { "", "room0", true },
        { "room0 2, room3 2", "room4", true },
        { "PRIVATE_7 1, room1 2", "room8", true },
        { "room5 1, room2 0", "room5", false },
        { "room1 2, PRIVATE_3 1, room9 1", "room9", false },
        { "lobby 2, room2 2, PRIVATE_99999999999999 1", "room3", true },
        { "Grand Hall 2, x 2", "room0", true },
        { "r-1x2 2", "room13", true },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void RandomMatchmaking_JoinsTheFirstOpenPublicRoom_OrCreatesTheNextNumber(string list, string expected, bool create)
    {
        // The count follows the last space, so a name may hold spaces itself: "Grand Hall 2" is
        // the room Grand Hall with 2 players.
        var rooms = list.Split(", ", StringSplitOptions.RemoveEmptyEntries)
            .Select(r => r[..r.LastIndexOf(' ')] is var name ? new RealtimeRoomInfo(name, int.Parse(r[(r.LastIndexOf(' ') + 1)..]), 2) : null!)
            .ToList();
        var log = new List<string>();

        var choice = MultiplayerManager.ChooseRoom(rooms, 2, log.Add);

        Assert.Equal((expected, create), choice);
        Assert.Equal("Rooms No " + rooms.Count, log[0]);
        Assert.Equal((create ? "Creating " : "Joining ") + expected, log[^1]);
    }
}
