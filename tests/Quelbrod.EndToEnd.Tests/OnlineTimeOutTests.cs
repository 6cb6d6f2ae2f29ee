using static Quelbrod.EndToEnd.Tests.OnlineMatchTests;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>An online search against an address where nothing answers.</summary>
public class OnlineTimeOutTests
{
    [Fact]
    public void A_game_alone_against_a_silent_address_plays_a_bot_after_the_time_out()
    {
        using var app = new App();
        using var game = app.Start(["--headless", "--autoplay", "online", "--server", FreePorts.Url(), "--seed", "5"], ShortRace);
        try
        {
            // The bot match has begun once a die has been read after the time-out; no need to play it out.
            bool played = Wait.Until(() => app.ReadLog() is var log && log.Contains("Time Out") &&
                                        log.IndexOf("Dice result", log.IndexOf("Time Out", StringComparison.Ordinal), StringComparison.Ordinal) > 0, 90);
            Assert.True(played, "no bot match after the time-out\n" + Logs.Tail(app.ReadLog()));
            Assert.False(game.HasExited, "the game quit instead of playing the bot\n" + Logs.Tail(app.ReadLog()));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }
}
