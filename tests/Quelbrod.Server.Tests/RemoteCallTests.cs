/*
 * Puts two clients in one room on the fixture's server and checks that a remote call sent by one
 * reaches the other with its sender, view, method and typed arguments intact and in order. Most
 * tests take a host and a guest from TestClient.PairAsync; the one where the moment of joining
 * matters connects them one at a time. The room name is unique per test because the tests share
 * one server. Calls leave through CallAsync or the raw connection, and Next takes them up on the
 * receiving side.
 */
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests;

public sealed class RemoteCallTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Calls on this view are delivered although the tests do nothing to make it; the view 1001
    /// used further down is refused.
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
        // Every value depends on its position, so swapped arguments fail the comparison: an Int
        // followed by another kind gives -70000 and "nåme ø 1". A kind other than Int becomes a
        // string.
        WireValue[] Sample(IReadOnlyList<WireValueKind> kinds) => kinds
            .Select((k, i) => k == WireValueKind.Int ? WireValue.Of(-70000 + i) : WireValue.Of("nåme ø " + i))
            .ToArray();

        foreach (var (name, kinds) in RemoteCallVocabulary.Methods)
        {
            await host.CallAsync(SharedView, name, Sample(kinds));
        }

        // Walks the vocabulary in the order of the sending loop, so a lost or reordered call shows
        // up as the wrong name.
        foreach (var (name, kinds) in RemoteCallVocabulary.Methods)
        {
            var call = await guest.Next<RemoteCallMessage>();
            Assert.Equal((1, SharedView, "InvokeMethod", name), (call.SenderId, call.ViewId, call.Envelope, call.MethodName));
            Assert.Equal(Sample(kinds), call.Arguments);
        }
        // The caller must not get its own calls back.
        await host.ExpectNone<RemoteCallMessage>();
    }

    [Theory]
    [InlineData(WireFormat.Json)]
    [InlineData(WireFormat.MessagePack)]
    public async Task IndexedCall_CarriesEveryValueKind(WireFormat format)
    {
        var (host, guest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"), format);
        await using var _ = host;
        await using var __ = guest;
        WireValue[] values = [WireValue.Of(int.MinValue), WireValue.Of(""), WireValue.Of(0.25f), WireValue.Of(true)];

        // The guest calls this time, so the sender expected below is 2, and the method travels as
        // index 3 instead of a name.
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
                await from.Connection.SendAsync(ServerMethods.InvokeMethod, SharedView, "Move", new[] { WireValue.Of(i) });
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

        // Both readers start before the writers, so each side receives while it is still sending.
        var receivedByGuest = Receive(guest);
        var receivedByHost = Receive(host);
        await Task.WhenAll(Send(host), Send(guest));

        // The argument is the loop counter, so equality with 0 to 2999 rules out loss, repetition
        // and reordering at once.
        Assert.Equal(Enumerable.Range(0, count), await receivedByGuest);
        Assert.Equal(Enumerable.Range(0, count), await receivedByHost);
    }

    [Fact]
    public async Task CallsMadeWhileAlone_ReachNoLaterJoiner()
    {
        var room = ServerFixture.Unique("room");
        await using var host = await TestClient.ConnectAsync(fixture.Address, "1.0.0", "host");
        await host.CreateRoomAsync(room);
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

        // The refused call goes first: if it were passed on, its 3 would arrive ahead of the 4
        // expected below.
        await host.CallAsync(1001, "Move", WireValue.Of(3));
        await host.CallAsync(SharedView, "Move", WireValue.Of(4));

        Assert.Equal(4, (await guest.Next<RemoteCallMessage>()).Arguments[0].Int);
        await guest.ExpectNone<RemoteCallMessage>();
        // The log line shows that the server received the call and refused it, which silence at
        // the guest alone would not prove.
        await fixture.Server.Log.WaitForAsync("no view 1001 in the room");
    }
}
