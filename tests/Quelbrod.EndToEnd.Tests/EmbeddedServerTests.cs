/*
 * Checks that the server a game starts for itself uses the game's race length, or 134 steps when
 * the game sets none, by reading the options inside the running server.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Quelbrod.Server.Realtime;

namespace Quelbrod.EndToEnd.Tests;

public class EmbeddedServerTests
{
    [Theory]
    [InlineData(12, 12)]
    [InlineData(null, 134)]
    public async Task The_server_a_game_starts_for_itself_referees_races_of_the_games_length(int? gameSteps, int refereed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "quelbrod-embed-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // Scoped to the try block, so the server is disposed before the finally block deletes
            // its folder.
            await using var demand = new ServerOnDemand(FreePorts.Url(), dir, gameSteps);
            await demand.EnsureAsync(CancellationToken.None);

            Assert.NotNull(demand.Running);
            Assert.Equal(refereed, demand.Running.App.Services.GetRequiredService<IOptions<RealtimeOptions>>().Value.TotalSteps);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
