using System.Net;
using System.Net.Http.Json;
using Quelbrod.Game.Platform;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Realtime;

/// <summary>
/// A challenge's private room, "PRIVATE_" + the challenger's id, through the game's own realtime client
/// signed in with the social network's tokens: the one challenged opens it, the challenger joins, and
/// nobody else gets in.
/// </summary>
public sealed class PrivateRoomTests(SqliteFixture fixture) : IClassFixture<SqliteFixture>
{
    private GameSideClient SignedIn(string nick, Player? player)
    {
        var client = new GameSideClient(fixture.Address, nick);
        client.Service.AccessToken = () => player?.Token;
        return client;
    }

    [Fact]
    public async Task TheChallengedOpensIt_TheChallengerJoins_AndAnyoneElseIsRefusedWithTheReason()
    {
        var a = await Players.NewAsync(fixture.Address, "a");
        var b = await Players.NewAsync(fixture.Address, "b");
        var c = await Players.NewAsync(fixture.Address, "c");
        await Players.MakeFriendsAsync(fixture.Address, a, b);
        await Players.MakeFriendsAsync(fixture.Address, a, c);
        var room = "PRIVATE_" + a.Id;

        await using var intruder = SignedIn("c", c);
        await using var nobody = SignedIn("n", null);
        await using var accepter = SignedIn("b", b);
        await using var challenger = SignedIn("a", a);

        // Before any challenge, b may not open a's room.
        await accepter.EnterLobbyAsync();
        accepter.Service.CreateRoom(room, new RealtimeRoomOptions(2, false));
        Assert.Equal(RealtimeFailureCode.NotAllowed, (await accepter.Next<RealtimeFailure>()).Code);

        using (var http = a.Http(fixture.Address))
        {
            using var sent = await http.PostAsJsonAsync("/PushNotification/send",
                new { buildId = "g", userId = b.Id, key = "challenge", value = a.Id, message = "a is challenging you!" });
            Assert.Equal(HttpStatusCode.OK, sent.StatusCode);
        }
        accepter.Service.CreateRoom(room, new RealtimeRoomOptions(2, false));
        await accepter.Next("JoinedRoom");

        foreach (var outsider in new[] { intruder, nobody })
        {
            await outsider.EnterLobbyAsync();
            outsider.Service.JoinRoom(room);
            var refused = await outsider.Next<RealtimeFailure>();
            Assert.Equal(RealtimeFailureCode.NotAllowed, refused.Code);
            Assert.Contains("private room", refused.Message, StringComparison.Ordinal);
        }
        // Nothing in the room changed: the challenger still finds its seat.
        await challenger.JoinAsync(room);
        Assert.Equal(2, challenger.Service.PlayerCount);
        Assert.Equal(["b", "a"], challenger.Service.Players.Select(p => p.NickName));
    }

    [Theory]
    [InlineData("PRIVATE_")]
    [InlineData("rematch_")]
    public async Task AChallengeOrRematchRoom_IsNeverListed_EvenWhenItsCreatorAsksForAVisibleOne(string prefix)
    {
        await using var server = await TestServer.StartAsync();
        var owner = await Players.NewAsync(server.Address, "o");
        await using var opener = new GameSideClient(server.Address, "o");
        opener.Service.AccessToken = () => owner.Token;
        await using var host = new GameSideClient(server.Address, "h");
        await using var watcher = new GameSideClient(server.Address, "w");
        await watcher.EnterLobbyAsync();

        await opener.EnterLobbyAsync();
        opener.Service.CreateRoom(prefix == "PRIVATE_" ? prefix + owner.Id : prefix + "0123456789abcdef01234567", new RealtimeRoomOptions(2, true));
        await opener.Next("JoinedRoom");
        await host.HostAsync("room7");

        // The list that shows the public room made after it is the one that would show the hidden one.
        var list = await watcher.Next<IReadOnlyList<RealtimeRoomInfo>>(l => l.Any(r => r.Name == "room7"));
        Assert.DoesNotContain(list, r => r.Name.StartsWith(prefix, StringComparison.Ordinal));
    }
}
