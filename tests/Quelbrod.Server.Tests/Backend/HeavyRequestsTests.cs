using System.Net;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Quelbrod.Server.Infrastructure;
using Quelbrod.Server.Tests.Support;

namespace Quelbrod.Server.Tests.Backend;

/// <summary>Costly requests take turns: past the ones running, a few wait, and the rest are told to come back.</summary>
public sealed class HeavyRequestsTests
{
    [Fact]
    public async Task PastTheRunningOnes_OneWaitsItsTurn_AndTheNextIsToldToComeBack()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Backend:HeavyRequestsAtOnce"] = "1",
            ["Backend:HeavyRequestsWaiting"] = "1",
        });
        var player = await Players.NewAsync(server.Address);
        using var http = player.Http(server.Address);
        // A body the handler refuses: only whether it ran matters.
        Task<HttpResponseMessage> Post() => http.PostAsync("/user/update", new StringContent("{}", Encoding.UTF8, "application/json"));

        var turns = server.Server.App.Services.GetRequiredService<HeavyRequests>();
        var held = await turns.TurnAsync(CancellationToken.None);
        Assert.True(held.IsAcquired);

        var waiting = Post();
        // On a busy machine the first request may take a while to reach the line; the second must come after it.
        Assert.True(await Wait.UntilAsync(() => turns.Waiting == 1, TimeSpan.FromSeconds(10)));
        Assert.False(waiting.IsCompleted);
        using (var refused = await Post())
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
            Assert.Equal("1", refused.Headers.GetValues("Retry-After").Single());
        }

        held.Dispose();
        using var served = await waiting;
        Assert.Equal(HttpStatusCode.BadRequest, served.StatusCode);
    }
}
