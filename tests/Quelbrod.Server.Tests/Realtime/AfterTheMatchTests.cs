/*
 * Tests what the referee of a match allows besides the play itself: the rematch offer and answer,
 * and the rate of emotes. Most tests drive a MatchReferee directly, with no network: Play brings
 * it to a known state through accepted calls, Judge returns null for an accepted call or the
 * reason for a refusal, and TakeAnnouncements hands over what the server would tell the seats.
 * Announcements must be taken before the call under test, or those of the setup would be mixed in.
 * The last test sends emotes through a running server to see that the surplus vanishes silently.
 */
using Microsoft.Extensions.Time.Testing;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Realtime;
using Quelbrod.Server.Tests.Support;
using static Quelbrod.Server.Tests.Support.MatchScript;

namespace Quelbrod.Server.Tests.Realtime;

/// <summary>Quick emotes during a match, and the rematch offer and its answer once it has ended.</summary>
public sealed class AfterTheMatchTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private static Play P(int side, string method, params int[] args) => new(side, method, args.Select(WireValue.Of).ToArray());

    // The guest walks 12 of 12 squares with its first double throw: the match is over, the guest won.
    private static readonly Play[] WonByGuest = [.. Start(Guest), .. ThrowOf(Guest, 1, 12)[..^1]];

    /// <summary>
    /// Brings a referee to the state after the given plays. Its dice are loaded from the same
    /// plays, so the walks in the script fit what is dealt. A play that is refused fails the test
    /// here, in the setup, and not later under a misleading name.
    /// </summary>
    private static MatchReferee Play(Play[] plays)
    {
        var referee = new MatchReferee(12, LoadedDice(plays));
        referee.Filled(0);
        foreach (var play in plays)
        {
            Assert.Null(referee.Judge(play.Side, play.Method, play.Args, 0));
        }
        return referee;
    }

    /// <summary>
    /// Each row holds a name for the failure text, the calls accepted beforehand, the call to
    /// refuse and a part of the expected reason. Valid emotes run from 0 to Emotes.Count - 1, so
    /// the last two rows try the nearest numbers outside, Emotes.Count and -1.
    /// </summary>
    public static TheoryData<string, Play[], Play, string> Refused => new()
    {
        { "an offer while the race is on", Start(Host), P(Host, "OfferRematch"), "before the match ended" },
        { "a second offer", [.. WonByGuest, P(Host, "OfferRematch")], P(Host, "OfferRematch"), "offered already" },
        { "an offer once agreed", [.. WonByGuest, P(Host, "OfferRematch"), P(Guest, "AnswerRematch", 1)], P(Guest, "OfferRematch"), "agreed already" },
        { "an answer to no offer", WonByGuest, P(Guest, "AnswerRematch", 1), "no rematch was offered" },
        { "an answer to one's own offer", [.. WonByGuest, P(Guest, "OfferRematch")], P(Guest, "AnswerRematch", 1), "no rematch was offered" },
        { "a second answer", [.. WonByGuest, P(Host, "OfferRematch"), P(Guest, "AnswerRematch", 0)], P(Guest, "AnswerRematch", 1), "answered already" },
        { "an answer that is no yes or no", [.. WonByGuest, P(Host, "OfferRematch")], P(Guest, "AnswerRematch", 2), "1 (yes) or 0 (no)" },
        { "an answer after crossed offers", [.. WonByGuest, P(Host, "OfferRematch"), P(Guest, "OfferRematch")], P(Guest, "AnswerRematch", 1), "both offered" },
        { "an emote past the set", Start(Host), P(Guest, "Emote", Emotes.Count), "is not one of the 6" },
        { "an emote before the set", [], P(Host, "Emote", -1), "is not one of the 6" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void CallThatDoesNotFit_IsRefused_AndAgreesNoRematch(string name, Play[] before, Play call, string reason)
    {
        var referee = Play(before);
        // Null in most rows, but a room name where a rematch was already agreed, by a yes or by
        // crossed offers. The later comparison covers both: a refused call must neither create a
        // room nor replace one.
        var agreed = referee.RematchRoom;
        // Discards what the setup announced, such as an agreed room, so that null after the
        // refused call means that call said nothing.
        referee.TakeAnnouncements();

        var problem = referee.Judge(call.Side, call.Method, call.Args, 0);

        Assert.True(problem?.Contains(reason, StringComparison.Ordinal) == true, $"{name}: {problem ?? "accepted"}");
        Assert.Equal(agreed, referee.RematchRoom);
        Assert.Null(referee.TakeAnnouncements());
    }

    /// <summary>
    /// The first of the offerers makes the offer and the second responds: 1 is yes, 0 is no, and a
    /// negative answer means that it makes an offer of its own instead.
    /// </summary>
    [Theory]
    [InlineData("accepted", new[] { Host, Guest }, 1, true)]
    [InlineData("declined", new[] { Host, Guest }, 0, false)]
    [InlineData("offers crossed", new[] { Guest, Host }, -1, true)]
    public void RematchIsAgreed_OnAYesOrCrossedOffers_AndBothSeatsAreToldANewRoom(string name, int[] offerers, int answer, bool agreed)
    {
        var referee = Play(WonByGuest);
        referee.TakeAnnouncements();

        Assert.Null(referee.Judge(offerers[0], "OfferRematch", [], 0));
        // One offer alone agrees nothing, so no room may be announced yet.
        Assert.Null(referee.TakeAnnouncements());
        var second = answer < 0 ? P(offerers[1], "OfferRematch") : P(offerers[1], "AnswerRematch", answer);
        Assert.Null(referee.Judge(second.Side, second.Method, second.Args, 0));

        var said = referee.TakeAnnouncements();
        if (!agreed)
        {
            Assert.True(said is null && referee.RematchRoom is null, name);
            return;
        }
        // A single announcement carries the room for both seats; its first argument must equal the
        // referee's own RematchRoom.
        var room = Assert.Single(said!);
        Assert.Equal((ServerCalls.SenderId, "RematchRoom"), (room.SenderId, room.MethodName));
        Assert.True(ServerCalls.TryCheck(room, out var problem), problem);
        Assert.Equal(referee.RematchRoom, room.Arguments[0].Text);
        Assert.StartsWith(MatchReferee.RematchRoomPrefix, referee.RematchRoom);
        // The name must have more than 16 characters after the prefix.
        Assert.True(referee.RematchRoom!.Length > MatchReferee.RematchRoomPrefix.Length + 16, "a room name a stranger could guess");
    }

    // Seconds at which one side sends emotes, and which of them pass: five within any minute.
    [Theory]
    [InlineData(new[] { 0.0, 1, 2, 3, 4, 5, 6 }, "+++++--")]
    [InlineData(new[] { 0.0, 0, 0, 0, 0, 59.9, 60 }, "+++++-+")]
    [InlineData(new[] { 0.0, 10, 20, 30, 40, 50, 61, 62, 69.9, 70 }, "+++++-+--+")]
    [InlineData(new[] { 0.0, 100, 200, 300, 400, 500, 600 }, "+++++++")]
    public void Emotes_AreLetThroughAtFiveAMinute_PerSide(double[] seconds, string passes)
    {
        // The minute slides with each emote, and dropped emotes don't count. In the third row five
        // pass from 0 to 40 and the one at 50 is dropped; at 61 the emote from 0 has aged out, so
        // it passes. 62 and 69.9 are dropped, as 10, 20, 30, 40 and 61 fill the minute; at 70 the
        // emote from 10 is exactly 60 seconds old and no longer counts.
        var time = new FakeTimeProvider();
        var referee = new MatchReferee();
        var start = time.GetTimestamp();
        var seen = "";
        var firstDrops = 0;
        foreach (var at in seconds)
        {
            // The seconds count from the start, while Advance takes a step, so the time already
            // elapsed is subtracted; repeated seconds give a step of zero.
            time.Advance(TimeSpan.FromSeconds(at) - time.GetElapsedTime(start));
            seen += referee.Throttles(Host, "Emote", time.GetTimestamp(), time, out var first) ? "-" : "+";
            firstDrops += first ? 1 : 0;
            // Other calls are not emotes: they never count.
            Assert.False(referee.Throttles(Host, "ShowPowers", time.GetTimestamp(), time, out _));
        }

        Assert.Equal(passes, seen);
        // Only the first drop is flagged: the third row drops again after an emote has passed, and
        // the count still stays at 1.
        Assert.Equal(passes.Contains('-') ? 1 : 0, firstDrops);
        // The other side has a budget of its own.
        Assert.False(referee.Throttles(Guest, "Emote", time.GetTimestamp(), time, out _));
    }

    [Fact]
    public async Task EmotesBeyondTheLimit_AreDroppedWithoutARefusal_AndTheOthersArrive()
    {
        var (host, guest) = await TestClient.PairAsync(fixture.Address, ServerFixture.Unique("room"));
        await using var _ = host;
        await using var __ = guest;
        await PlayAsync(host, guest, Start(Host));
        // The guest also receives the host's opening calls; they are read off here so that the
        // next ones are the emotes.
        for (var i = 0; i < Start(Host).Count(p => p.Side == Host); i++)
        {
            await guest.Next<RemoteCallMessage>();
        }

        // Three more than the window lets through. The remainder keeps each number within the set,
        // so none is refused for its value.
        for (var i = 0; i < Emotes.PerWindow + 3; i++)
        {
            await host.CallAsync(SharedView, "Emote", WireValue.Of(i % Emotes.Count));
        }
        // Serves as an end mark: the guest must see it straight after the permitted emotes, which
        // shows that the surplus was dropped and not merely late.
        await host.CallAsync(SharedView, "ShowPowers", WireValue.Of(0));

        for (var i = 0; i < Emotes.PerWindow; i++)
        {
            var emote = await guest.Next<RemoteCallMessage>();
            Assert.Equal(("Emote", i % Emotes.Count), (emote.MethodName, emote.Arguments[0].Int));
        }
        Assert.Equal("ShowPowers", (await guest.Next<RemoteCallMessage>()).MethodName);
        await host.ExpectNone<CallRefusal>();
    }
}
