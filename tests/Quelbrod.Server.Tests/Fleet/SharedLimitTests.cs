/*
 * Starts two nodes over one Redis and checks that a limit of N admits N tries in all, however the
 * tries are split between the nodes. Each test starts its own pair with low limits, sends requests
 * through one HttpClient per node and compares the status codes that come back. Without a Redis to
 * test against, a test is skipped before it starts a node.
 */
using System.Net;
using System.Net.Http.Json;
using Quelbrod.Protocol.Store;
using Quelbrod.Server.Tests.Realtime;

namespace Quelbrod.Server.Tests.Fleet;

/// <summary>The limits of nodes that share a Redis hold however the tries are spread over them.</summary>
public sealed class SharedLimitTests
{
    [SkippableFact]
    public async Task Wrong_passwords_for_one_name_count_on_every_node_and_a_burst_over_both_counts_each_once()
    {
        TwoNodes.SkipWithoutRedis();
        // All 46 tries below come from one machine, so the limit per address is set far above
        // that; only the limit per name can then refuse one.
        await using var nodes = await TwoNodes.StartAsync(new Dictionary<string, string?>
        {
            ["Social:FailedSignInsAllowed"] = "4",
            ["Social:FailedSignInsPerAddress"] = "1000",
            ["Social:SignInDelayMaxSeconds"] = "0.1",
        });
        using var a = new HttpClient { BaseAddress = nodes.A.Address };
        using var b = new HttpClient { BaseAddress = nodes.B.Address };
        var name = "nobody-" + Guid.NewGuid().ToString("n")[..8];
        // Reads name at each call, so the new value given to it below moves later tries to a fresh
        // count.
        Task<HttpResponseMessage> Try(HttpClient node, int i) => node.PostAsJsonAsync("/social/token", new { userName = name, password = "wrong-" + i });

        // Two on each node: the fifth, on either, is past the limit of four.
        var first = new List<HttpStatusCode>();
        foreach (var (node, i) in new[] { (a, 0), (b, 1), (a, 2), (b, 3) }) first.Add((await Try(node, i)).StatusCode);
        Assert.All(first, s => Assert.Equal(HttpStatusCode.Unauthorized, s));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Try(b, 4)).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Try(a, 5)).StatusCode);

        // A burst of 40 at both nodes at once for a fresh name: exactly the four allowed are checked.
        name = "nobody-" + Guid.NewGuid().ToString("n")[..8];
        // Even numbers go to a and odd ones to b, 20 each, all started before any is awaited.
        // Nodes that counted alone would let 8 through, not 4.
        var burst = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Try(i % 2 == 0 ? a : b, i)));
        Assert.Equal(4, burst.Count(r => r.StatusCode == HttpStatusCode.Unauthorized));
        Assert.Equal(36, burst.Count(r => r.StatusCode == HttpStatusCode.TooManyRequests));
    }

    [SkippableFact]
    public async Task An_address_gets_no_more_installations_from_two_nodes_than_from_one()
    {
        TwoNodes.SkipWithoutRedis();
        await using var nodes = await TwoNodes.StartAsync(new Dictionary<string, string?> { ["Store:InstallationsPerMinute"] = "3" });
        using var a = new HttpClient { BaseAddress = nodes.A.Address };
        using var b = new HttpClient { BaseAddress = nodes.B.Address };
        var statuses = new List<HttpStatusCode>();
        // The first three use up the limit of 3. Counting alone, b would grant its second and a
        // its third, so all five would pass.
        foreach (var node in new[] { a, b, a, b, a })
        {
            using var r = await node.PostAsJsonAsync(StoreRoutes.Installations, new InstallationRequest(Guid.NewGuid().ToString("n")));
            statuses.Add(r.StatusCode);
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
    }
}
