using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Realtime;

public sealed class VersionIsolationTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task ClientsOfDifferentVersions_NeverSeeOrEnterEachOthersRooms()
    {
        var room = ServerFixture.Unique("room");
        var oldVersion = ServerFixture.Unique("1.0.0");
        var newVersion = ServerFixture.Unique("1.0.1");
        await using var oldWaiting = await TestClient.ConnectAsync(fixture.Address, oldVersion, "old-waiting");
        await oldWaiting.Connection.InvokeAsync(ServerMethods.JoinLobby, "DefaultLobbyName");
        await oldWaiting.Next<RoomListEntry[]>();
        await using var newWaiting = await TestClient.ConnectAsync(fixture.Address, newVersion, "new-waiting");
        await newWaiting.Connection.InvokeAsync(ServerMethods.JoinLobby, "DefaultLobbyName");
        await newWaiting.Next<RoomListEntry[]>();

        await using var oldHost = await TestClient.ConnectAsync(fixture.Address, oldVersion, "old-host");
        await oldHost.CreateRoomAsync(room);

        await oldWaiting.NextMatching<RoomListEntry[]>(l => l.Any(r => r.Name == room));
        // The list that shows a room of its own version made later would show the other version's too.
        await using var newHost = await TestClient.ConnectAsync(fixture.Address, newVersion, "new-host");
        await newHost.CreateRoomAsync(room + "-new");
        var newList = await newWaiting.NextMatching<RoomListEntry[]>(l => l.Any(r => r.Name == room + "-new"));
        Assert.DoesNotContain(newList, r => r.Name == room);

        // By name the room does not exist for the other version, so it can have its own of that name.
        await newWaiting.Connection.InvokeAsync(ServerMethods.JoinRoom, room);
        Assert.Equal(RoomFailureCode.RoomNotFound, (await newWaiting.Next<RoomFailure>()).Code);
        Assert.Equal(1, (await newWaiting.CreateRoomAsync(room)).LocalPlayerId);
        await oldHost.ExpectNone<Entered>();
    }
}
