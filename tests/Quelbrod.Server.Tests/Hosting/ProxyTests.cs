/*
 * Checks whose address the server counts when requests carry X-Forwarded-For. Failed sign-ins and
 * realtime connections both have per-address limits, set very low here so that a wrong address
 * shows as a limit hit too early or too late. A header counts only when it comes from an address
 * in Proxy:Trusted; otherwise the sender's own address is used. A malformed entry in that setting
 * must stop the server from starting.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Hosting;

/// <summary>Behind a proxy the per-address limits count the players, and only a configured proxy may say who they are.</summary>
public sealed class ProxyTests
{
    /// <summary>
    /// Both are loopback addresses, so one machine can play two different senders; only the first
    /// is in the trusted list.
    /// </summary>
    private const string Proxy = "127.0.0.2", Outsider = "127.0.0.3";

    /// <summary>
    /// Sends a sign-in that must fail and returns its status: 401 when it was judged, 429 when the
    /// limit stopped it. The user name is made from the header, so guesses with different headers
    /// share no account, only perhaps an address.
    /// </summary>
    private static async Task<HttpStatusCode> GuessAsync(HttpClient http, string forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/social/token")
        {
            Content = JsonContent.Create(new { userName = "nobody" + forwardedFor.Replace('.', 'x'), password = "a-guess-here" }),
        };
        request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    [Fact]
    public async Task PlayersBehindATrustedProxy_AreCountedEachByTheirOwnAddress_OthersHeadersAreIgnored()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Social:FailedSignInsPerAddress"] = "2",
            ["Proxy:Trusted"] = "127.0.0.2, 10.9.0.0/16",
        });
        using var proxy = FromAddress.Client(server.Address, Proxy);
        using var outsider = FromAddress.Client(server.Address, Outsider);

        // Three players through the proxy, two guesses each: none reaches a player's own limit.
        foreach (var player in new[] { "203.0.113.1", "203.0.113.2", "203.0.113.3" })
        {
            // Six guesses pass through one proxy address with a limit of 2. Were the proxy
            // counted, the third would already be refused.
            Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(proxy, player));
            // The proxy's own proxy, in a trusted network, passed the player on: the player still counts.
            Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(proxy, $"{player}, 10.9.1.1"));
        }
        Assert.Equal(HttpStatusCode.TooManyRequests, await GuessAsync(proxy, "203.0.113.1"));

        // Anyone else's header is just text: its guesses all count against its own address.
        Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(outsider, "198.51.100.1"));
        Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(outsider, "198.51.100.2"));
        // Three different headers but one sender, so the limit of 2 is used up.
        Assert.Equal(HttpStatusCode.TooManyRequests, await GuessAsync(outsider, "198.51.100.3"));
    }

    [Fact]
    public async Task WithNoProxyConfigured_ForwardedHeadersAreIgnored_EvenFromLoopback()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Social:FailedSignInsPerAddress"] = "1" });
        using var http = new HttpClient { BaseAddress = server.Address };

        // The first failure fills the limit of 1; the next is refused though its header names
        // another address.
        Assert.Equal(HttpStatusCode.Unauthorized, await GuessAsync(http, "203.0.113.7"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await GuessAsync(http, "203.0.113.8"));
    }

    [Fact]
    public async Task TheConnectionCapPerAddress_CountsPlayersBehindTheProxy_NotTheProxy()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Realtime:MaxConnectionsPerAddress"] = "1",
            ["Proxy:Trusted"] = "127.0.0.1",
        });

        // All three come from the same trusted address under a cap of 1, so b and c get in only if
        // the forwarded address is counted. They stay open to the end of the test, which keeps a's
        // place taken.
        await using var a = await TestClient.ConnectAsync(server.Address, "1.0.0", "a", forwardedFor: "203.0.113.1");
        await using var b = await TestClient.ConnectAsync(server.Address, "1.0.0", "b", forwardedFor: "203.0.113.2");
        await using var c = await TestClient.ConnectAsync(server.Address, "1.0.0", "c", forwardedFor: "203.0.113.3");

        // A second connection of one player is over that player's cap.
        var refused = false;
        // A refused connection can surface as any of several exception types; one not listed goes
        // through and fails the test.
        try
        {
            await using var again = await TestClient.ConnectAsync(server.Address, "1.0.0", "a2", forwardedFor: "203.0.113.1");
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or InvalidOperationException or TimeoutException or Microsoft.AspNetCore.SignalR.HubException or OperationCanceledException)
        {
            refused = true;
        }
        Assert.True(refused, "a second connection from one player behind the proxy was let in");
    }

    [Theory]
    [InlineData("not-an-address")]
    [InlineData("10.0.0.0/99")]
    public async Task ABadProxyEntry_StopsTheStart_NamingTheSetting(string entry)
    {
        // The bad entry follows a good one, so the message must pick it out of the list. The cases
        // are text that is no address and a prefix longer than the 32 bits of IPv4.
        var failure = await Assert.ThrowsAsync<OptionsValidationException>(() =>
            TestServer.StartAsync(new Dictionary<string, string?> { ["Proxy:Trusted"] = "127.0.0.1, " + entry }));

        Assert.Contains("Proxy:Trusted", failure.Message);
        Assert.Contains(entry, failure.Message);
    }
}
