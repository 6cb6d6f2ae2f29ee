/*
 * Sends remote calls between two real clients through a running server and checks that they arrive
 * complete, in order and with their types. The server is shared by the whole class, so each test
 * takes a room name of its own from ServerFixture.Unique. PairAsync seats a host, id 1, and a
 * guest, id 2, in that room. Where a call must not arrive, the test looks at what the receiver
 * gets instead, with ExpectNone or with a valid call sent after it.
 */
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Realtime;

public sealed class RemoteCallTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The view both players can address without making one first; the last test shows another
    /// number being refused.
    /// </summary>
    private const int SharedView = 1;

    [Theory]
    [InlineData(WireFormat.Json)]
    [InlineData(WireFormat.MessagePack)]
    public async Task EveryMethodOfTheVocabulary_ArrivesAtTheOtherPlayerTyped(WireFormat format)
    {
        var (host, guest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"), format);
        await using var _ = host;
        await using var __ = guest;
        // The calls form one playable match, since the server refuses those that break the order
        // of play. Any method added to the vocabulary must be added here too, or the comparison
        // below fails.
        Play[] match =
        [
            new(MatchScript.Host, "BoardSeed", WireValue.Of(20270103)),
            .. MatchScript.Start(firstTurn: MatchScript.Guest),
            .. MatchScript.Throw(MatchScript.Guest, power: 1),
            new(MatchScript.Guest, "Emote", WireValue.Of(3)),
            .. MatchScript.Bomb(MatchScript.Host),
        ];
        // The rematch calls come only after a match has ended; AfterTheMatchTests follows them.
        Assert.Equal(RemoteCallVocabulary.Methods.Keys.Order(), match.Select(p => p.Method).Append("OfferRematch").Append("AnswerRematch").Distinct().Order());

        // Returns the arguments sent for each play, in the order of the script, so the two can be
        // zipped together below.
        var sent = await MatchScript.PlayAsync(host, guest, match);

        // Each player must get the other's calls and none of its own, so the script is filtered by
        // the sending side.
        foreach (var (receiver, from, senderId) in new[] { (guest, MatchScript.Host, 1), (host, MatchScript.Guest, 2) })
        {
            foreach (var (play, args) in match.Zip(sent).Where(p => p.First.Side == from))
            {
                var call = await receiver.Next<RemoteCallMessage>();
                Assert.Equal((senderId, SharedView, "InvokeMethod", play.Method), (call.SenderId, call.ViewId, call.Envelope, call.MethodName));
                Assert.Equal(args, call.Arguments);
            }
            await receiver.ExpectNone<RemoteCallMessage>();
        }
        // The server's deals reach both, in the wire form of each, as its own table says.
        foreach (var receiver in new[] { host, guest })
        {
            // Next left the deals out, so they are picked from the full record in Calls by the
            // server's sender id.
            var deals = receiver.Calls.Where(c => c.SenderId == ServerCalls.SenderId).ToArray();
            // One throw by the guest with power 1 and one bomb by the host with power 2 make two
            // deals, in that order at both players.
            Assert.Equal([(MatchScript.Guest, 1), (MatchScript.Host, 2)], deals.Select(Deal.Of).Select(d => (d.Side, d.Power)));
            foreach (var deal in deals)
            {
                Assert.True(ServerCalls.TryCheck(deal, out var problem), problem);
                var (power, face1, face2) = (deal.Arguments[1].Int, deal.Arguments[2].Int, deal.Arguments[3].Int);
                Assert.InRange(face1, 1, 6);
                // Only power 1 rolls a second die. For another power the range is 0 to 0, so the
                // face must be exactly 0.
                Assert.InRange(face2, power == 1 ? 1 : 0, power == 1 ? 6 : 0);
            }
        }
    }

    [Theory]
    [InlineData(WireFormat.Json)]
    [InlineData(WireFormat.MessagePack)]
    public async Task IndexedCall_CarriesEveryValueKind(WireFormat format)
    {
        var (host, guest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"), format);
        await using var _ = host;
        await using var __ = guest;
        // One value of each kind, with the lowest int and an empty text among them, as these are
        // easily lost or taken for missing.
        WireValue[] values = [WireValue.Of(int.MinValue), WireValue.Of(""), WireValue.Of(0.25f), WireValue.Of(true)];

        await guest.Connection.InvokeAsync(ServerMethods.InvokeCall, SharedView, 3, values);

        var call = await host.Next<RemoteCallMessage>();
        Assert.Equal(("InvokeCall", 3, 2), (call.Envelope, call.MethodIndex, call.SenderId));
        Assert.Equal(values, call.Arguments);
    }

    [Fact]
    public async Task ThousandsOfCalls_BothWaysAtOnce_ArriveAllAndInOrder()
    {
        const int count = 3000;
        var (host, guest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"));
        await using var _ = host;
        await using var __ = guest;

        // Fire-and-forget from one writer per side, the way the game's client sends.
        async Task Send(TestClient from)
        {
            for (var i = 0; i < count; i++)
            {
                // SendAsync returns once the message is written, without waiting for the server's
                // answer, so calls pile up on the way. The argument i records each call's place in
                // the sequence.
                await from.Connection.SendAsync(ServerMethods.InvokeCall, SharedView, 0, new[] { WireValue.Of(i) });
            }
        }
        async Task<int[]> Receive(TestClient at)
        {
            var got = new int[count];
            for (var i = 0; i < count; i++)
            {
                got[i] = (await at.Next<RemoteCallMessage>()).Arguments[0].Int;
            }
            return got;
        }

        // Both readers start before the first send, so the two directions are drained while they
        // fill.
        var receivedByGuest = Receive(guest);
        var receivedByHost = Receive(host);
        await Task.WhenAll(Send(host), Send(guest));

        // The whole sequence 0 to 2999 is compared, so a lost, doubled or swapped call shows.
        Assert.Equal(Enumerable.Range(0, count), await receivedByGuest);
        Assert.Equal(Enumerable.Range(0, count), await receivedByHost);
    }

    [Fact]
    public async Task CallsMadeWhileAlone_ReachNoLaterJoiner()
    {
        var room = ServerFixture.Unique("room");
        await using var host = await TestClient.ConnectAsync(fixture.Address, "1.0.0", "host");
        await host.CreateRoomAsync(room);
        // Made while the host is the only one in the room; the server must not keep it for whoever
        // joins later.
        await host.CallAsync(SharedView, "InitPlayerSkin", WireValue.Of("char3"));

        await using var guest = await TestClient.ConnectAsync(fixture.Address, "1.0.0", "guest");
        await guest.JoinRoomAsync(room);

        await guest.ExpectNone<RemoteCallMessage>();
    }

    [Fact]
    public async Task CallOnAViewNobodyMade_IsRefused()
    {
        var (host, guest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"));
        await using var _ = host;
        await using var __ = guest;

        // The refused call goes first and a valid one follows on the same connection. As calls
        // keep their order, dice_4 arriving first shows that dice_3 was dropped and not merely
        // late.
        await host.CallAsync(1001, "InitDiceSkin", WireValue.Of("dice_3"));
        await host.CallAsync(SharedView, "InitDiceSkin", WireValue.Of("dice_4"));

        Assert.Equal("dice_4", (await guest.Next<RemoteCallMessage>()).Arguments[0].Text);
        await guest.ExpectNone<RemoteCallMessage>();
        await fixture.Server.Log.WaitForAsync("no view 1001 in the room");
    }
}
