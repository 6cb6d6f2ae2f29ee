using static Quelbrod.EndToEnd.Tests.OnlineMatchTests;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>An online search that finds nobody to play, and ends in a match against the bot.</summary>
public class OnlineBotFallbackTests
{
    [Fact]
    public async Task A_game_that_joins_a_silent_occupant_plays_a_bot_and_never_a_game_over()
    {
        using var server = ServerProcess.Start(ShortRaceServer);
        // The occupant asks for a room of one and never says a word.
        await using var squatter = await Fuzz.SquatAsync(new Uri(server.Url), "room0");
        using var app = new App();
        using var game = app.Start(["--headless", "--autoplay", "online", "--server", server.Url, "--seed", "41"], ShortRace);
        try
        {
            bool botMatch = Wait.Until(() => app.ReadLog() is var log && log.Contains("Joining room0") && log.Contains("Time Out") &&
                                          log.IndexOf("Dice result", log.IndexOf("Time Out", StringComparison.Ordinal), StringComparison.Ordinal) > 0, 90);
            var log = app.ReadLog();
            Assert.True(botMatch, "no bot match after the silent occupant\n" + Logs.Tail(log));
            Assert.DoesNotContain("Game Over", log[..log.IndexOf("Time Out", StringComparison.Ordinal)]);
            Assert.False(game.HasExited, "the game quit instead of playing the bot\n" + Logs.Tail(log));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }
}
