/*
 * Plays one seeded bot match to its end with a list attached as log sink, then checks which kinds
 * of line turned up. The log is static state, so sinks are cleared on both sides of the run.
 */
using Quelbrod.Engine;
using Quelbrod.Game.Match;

namespace Quelbrod.Game.Tests.Match;

/// <summary>The developer log of a whole match says what happened, without a line for every throw's incidentals.</summary>
public class DeveloperLogTests
{
    [Fact]
    public void A_first_match_logs_no_haptics_no_skin_lookups_and_no_missing_picture()
    {
        var dir = Directory.CreateTempSubdirectory("quelbrod-log-").FullName;
        var log = new List<string>();
        try
        {
            DevLog.ClearSinks();
            // Attached before the world is built, so lines logged during its setup are caught too.
            DevLog.AddSink(log.Add);
            using var w = new MatchWorld(seed: 11, dataDir: dir);
            w.BotAgainstBot();
            w.StartMatch();
            Assert.True(w.Until(() => GlobalData.isGameOver, maxSeconds: 60 * 30), "the match never ended");
        }
        finally
        {
            // The world is declared inside the try, so it is disposed before its data directory is
            // deleted here.
            DevLog.ClearSinks();
            Directory.Delete(dir, recursive: true);
        }
        // Without this line the absence check below would also pass on an empty log.
        Assert.Contains(log, l => l.StartsWith("Dice result ", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.StartsWith("Haptic", StringComparison.Ordinal) || l.StartsWith("Texture ", StringComparison.Ordinal)
                                        || l.StartsWith("ITEM ID", StringComparison.Ordinal) || l.Contains("profile pic", StringComparison.Ordinal));
    }
}
