/*
 * Tests which reported wins the server accepts, and that refused ones leave the player's count as
 * it was. The helpers sign a player in, fetch a ticket for a bot match, and report a win while
 * reading back the resulting total, so that most checks compare a status and a count together. Bot
 * matches run on a fake clock to reach the time limits exactly. The online case plays a real match
 * between two realtime clients, whose seat tokens then stand in the ticket's place. One further
 * test covers the limit on new players per address.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Time.Testing;
using Quelbrod.Protocol.GameServices;
using Quelbrod.Protocol.Realtime;
using Quelbrod.Server.Tests.Support;
using static Quelbrod.Protocol.GameServices.GameServicesWire;
using static Quelbrod.Server.Tests.Support.MatchScript;
using Player = Quelbrod.Protocol.GameServices.GameServicesWire.Player;

namespace Quelbrod.Server.Tests.GameServices;

/// <summary>
/// A win counts only when the server can vouch for it: an online match it refereed, or a match against the bot
/// with a ticket it issued long enough before. Everything else is refused and changes nothing.
/// </summary>
public sealed class WitnessedWinsTests
{
    const string Board = "CgkIquelbrodEAIQAA";

    static string Hex32() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// Registers a new random installation and returns a client whose default headers identify it,
    /// so each call makes a different player.
    /// </summary>
    static async Task<HttpClient> SignInAsync(Uri server, string name = "p")
    {
        var http = new HttpClient { BaseAddress = server };
        var (installation, secret) = (Hex32(), Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        using var r = await http.PostAsJsonAsync(SignInPath, new SignIn(installation, secret, name), Json);
        r.EnsureSuccessStatusCode();
        http.DefaultRequestHeaders.Add(InstallationHeader, installation);
        http.DefaultRequestHeaders.Authorization = new("Bearer", secret);
        return http;
    }

    static async Task<string> TicketAsync(HttpClient http)
    {
        using var r = await http.PostAsJsonAsync(MatchesPath, new { }, Json);
        r.EnsureSuccessStatusCode();
        return (await r.Content.ReadFromJsonAsync<MatchTicket>(Json))!.Ticket;
    }

    /// <summary>
    /// Reports a win, then reports a score of 0 only because its answer carries the player's
    /// current win count. The count is therefore read after the win was accepted or refused.
    /// Without a given match id each call is a new match.
    /// </summary>
    static async Task<(HttpStatusCode Status, int Wins)> WinAsync(HttpClient http, string? ticket, string? match = null)
    {
        using var r = await http.PostAsJsonAsync(WinsPath, new WinReport(match ?? Hex32(), ticket), Json);
        using var me = await http.PostAsJsonAsync(Scores(Board), new ScoreReport(0), Json);
        return (r.StatusCode, (await me.Content.ReadFromJsonAsync<Player>(Json))!.Wins);
    }

    [Fact]
    public async Task BotTickets_CountOnce_OnlyForTheirPlayer_AndNotSoonerThanARealMatch()
    {
        // Time moves only by the Advance calls below, so the 59 and 60 second checks are exact
        // however slow the run is.
        var time = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["GameServices:MinBotMatchSeconds"] = "60",
            ["GameServices:BotWinsPerHour"] = "2",
        }, time);
        using var ann = await SignInAsync(server.Address);
        using var bob = await SignInAsync(server.Address);
        var ticket = await TicketAsync(ann);

        time.Advance(TimeSpan.FromSeconds(59));
        // One second short of the minimum. The refusal does not spend the ticket, which still
        // works for Ann below.
        Assert.Equal((HttpStatusCode.UnprocessableEntity, 0), await WinAsync(ann, ticket));
        time.Advance(TimeSpan.FromSeconds(1));
        // The ticket is old enough now, so only its belonging to Ann can refuse it.
        Assert.Equal((HttpStatusCode.UnprocessableEntity, 0), await WinAsync(bob, ticket));
        var match = Hex32();
        Assert.Equal((HttpStatusCode.OK, 1), await WinAsync(ann, ticket, match));
        // The same win sent again is the same win; the ticket on another match is spent.
        Assert.Equal((HttpStatusCode.OK, 1), await WinAsync(ann, ticket, match));
        // No match id is passed, so this is a new match with a used ticket; the count stays at 1.
        Assert.Equal((HttpStatusCode.UnprocessableEntity, 1), await WinAsync(ann, ticket));

        // At most two wins against the bot an hour.
        var (second, third) = (await TicketAsync(ann), await TicketAsync(ann));
        time.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal((HttpStatusCode.OK, 2), await WinAsync(ann, second));
        // The wins at 60 and 120 seconds fill the limit of two. The third ticket is turned away
        // but not spent: an hour later it brings the count to 3.
        Assert.Equal((HttpStatusCode.TooManyRequests, 2), await WinAsync(ann, third));
        time.Advance(TimeSpan.FromHours(1));
        Assert.Equal((HttpStatusCode.OK, 3), await WinAsync(ann, third));
    }

    [Fact]
    public async Task MadeUpWins_AreRefused_SoTheLeaderboardNeverSeesThem()
    {
        await using var server = await TestServer.StartAsync();
        using var cheat = await SignInAsync(server.Address, "<b>cheat</b>");
        for (var i = 0; i < 20; i++)
        {
            // Even rounds send no ticket and odd rounds an invented one; both are refused alike.
            Assert.Equal((HttpStatusCode.UnprocessableEntity, 0), await WinAsync(cheat, i % 2 == 0 ? null : Hex32()));
        }
        // With no wins behind it the score is refused too, and the board stays empty, which also
        // shows that the zero reports in WinAsync put nobody on it.
        using var score = await cheat.PostAsJsonAsync(Scores(Board), new ScoreReport(20), Json);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, score.StatusCode);
        var board = await cheat.GetFromJsonAsync<Leaderboard>(GameServicesWire.Board(Board, MaxTop), Json);
        Assert.Equal(0, board!.Players);
    }

    [Fact]
    public async Task NewPlayers_AreLimitedPerAddress_ButKnownOnesStillSignIn()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["GameServices:NewPlayersPerAddressPerMinute"] = "3" });
        using var http = new HttpClient { BaseAddress = server.Address };
        var first = new SignIn(Hex32(), Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)), "a");
        var statuses = new List<HttpStatusCode>();
        // Six sign-ins from one address: a new player, four more with the same secret but new ids,
        // then the first again. The first three use up the limit of 3, the next two are refused,
        // and the last passes because that player already exists.
        SignIn[] bodies = [first, .. Enumerable.Range(0, 4).Select(_ => first with { InstallationId = Hex32() }), first];
        foreach (var body in bodies)
        {
            using var r = await http.PostAsJsonAsync(SignInPath, body, Json);
            statuses.Add(r.StatusCode);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests, HttpStatusCode.OK], statuses);
    }

    [Fact]
    public async Task AnOnlineWin_CountsWithTheWinningSeatsSecret_Once_AndShowsAsRefereed()
    {
        await using var server = await TestServer.StartAsync();
        var host = await TestClient.ConnectAsync(server.Address, "1.0.0", "host");
        await using var _ = host;
        var hostSeat = await host.CreateRoomAsync("room");
        var guest = await TestClient.ConnectAsync(server.Address, "1.0.0", "guest");
        // A using declaration makes `_` a real variable, not a discard, so the second one needs
        // another name.
        await using var __ = guest;
        var guestSeat = await guest.JoinRoomAsync("room");
        // Waits until the host has been told of the guest, so the match starts with both seated.
        await host.Next<Entered>();
        await PlayAsync(host, guest, Start(Host));

        // The guest walks away from a match under way: the host wins by the leave rule, as the server saw.
        await guest.Connection.InvokeAsync(ServerMethods.LeaveRoom);
        // Once the host hears of the leaving, the server has dealt with it and the result stands
        // before any win is reported.
        await host.Next<Left>();

        // These players are new registrations with no tie to the realtime clients; only the seat
        // token links a win to the match.
        using var hostGame = await SignInAsync(server.Address, "host");
        using var guestGame = await SignInAsync(server.Address, "guest");
        // The loser tries first, while the win is still unclaimed, so this refusal is about the
        // seat and not about a spent win.
        Assert.Equal((HttpStatusCode.UnprocessableEntity, 0), await WinAsync(guestGame, guestSeat.SeatToken));
        Assert.Equal((HttpStatusCode.OK, 1), await WinAsync(hostGame, hostSeat.SeatToken));
        // The winning seat's token has been used by now, so it earns nothing for a second player.
        Assert.Equal((HttpStatusCode.UnprocessableEntity, 0), await WinAsync(guestGame, hostSeat.SeatToken));

        using var score = await hostGame.PostAsJsonAsync(Scores(Board), new ScoreReport(1), Json);
        score.EnsureSuccessStatusCode();
        var board = await hostGame.GetFromJsonAsync<Leaderboard>(GameServicesWire.Board(Board, MaxTop), Json);
        Assert.Equal(1, board!.Player!.OnlineWins);
    }
}
