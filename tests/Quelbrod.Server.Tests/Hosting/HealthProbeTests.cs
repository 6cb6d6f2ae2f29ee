/*
 * Checks that the liveness probe stays up while readiness follows the services the server depends
 * on. One test drops the PostgreSQL database under a running server; the other puts a proxy before
 * Redis, freezes it and thaws it. Both first see healthy answers, so a later failure comes from
 * the outage. UntilAsync polls where the change takes time to show. Each test is skipped when its
 * service is not set up.
 */
using System.Net;
using Quelbrod.Server.Tests.Support;
using Quelbrod.Server.Tests.Realtime;

namespace Quelbrod.Server.Tests.Hosting;

/// <summary>The probes an operator points a supervisor and a load balancer at.</summary>
public sealed class HealthProbeTests
{
    [SkippableFact]
    public async Task Live_StaysUpWhileTheDatabaseIsGone_ReadyAndHealthDoNot()
    {
        Skip.If(TestDatabases.PostgresConnection is null, TestDatabases.SkipReason);
        var settings = TestDatabases.Settings(StorageKind.Postgres, out var database);
        await using var server = await TestServer.StartAsync(settings);
        using var http = new HttpClient { BaseAddress = server.Address };
        foreach (var path in new[] { "/health/live", "/health/ready", "/health" })
        {
            Assert.Equal("Healthy", await http.GetStringAsync(path));
        }

        // Dropped while the server is still running, so the probes meet a database that has
        // vanished rather than one missing from the start.
        await TestDatabases.DropAsync(database!);

        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health/live")).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("/health/ready")).StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await http.GetAsync("/health")).StatusCode);
    }

    [SkippableFact]
    public async Task Ready_FollowsRedis_WhenTheNodeHasOne()
    {
        TwoNodes.SkipWithoutRedis();
        // The server is given the proxy's address instead of Redis's own, so the test can silence
        // Redis for this server without stopping it.
        await using var proxy = new FreezableProxy(new Uri("tcp://" + TwoNodes.Redis));
        var settings = new Dictionary<string, string?>
        {
            ["Redis:Configuration"] = $"{proxy.Address.Host}:{proxy.Address.Port}",
            ["Redis:Prefix"] = "test-" + Guid.NewGuid().ToString("n")[..8],
            ["Redis:NodeTimeoutSeconds"] = "30",
        };
        await using var server = await TestServer.StartAsync(settings);
        using var http = new HttpClient { BaseAddress = server.Address };
        Assert.Equal("Healthy", await http.GetStringAsync("/health/ready"));

        proxy.Freeze();

        await UntilAsync(http, "/health/ready", HttpStatusCode.ServiceUnavailable, "still ready with Redis silent");
        // Asked while Redis is still frozen: a restart would not bring it back, so the node must
        // not look dead.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health/live")).StatusCode);

        proxy.Thaw();

        await UntilAsync(http, "/health/ready", HttpStatusCode.OK, "not ready again once Redis answered");
    }

    /// <summary>
    /// Asks every 200 ms until the wanted status comes, and fails with the given text after about
    /// 20 seconds of real time. The deadline is looked at only after a wrong answer, so a right one
    /// that arrives late still passes.
    /// </summary>
    private static async Task UntilAsync(HttpClient http, string path, HttpStatusCode status, string failure)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while ((await http.GetAsync(path)).StatusCode != status)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{path}: {failure}");
            await Task.Delay(200);
        }
    }
}
