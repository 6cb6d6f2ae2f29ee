/*
 * Tests that analytics events go out only once the event network has started. ScriptedAppEvents
 * holds the start open until the test completes Ready, and Succeeds decides how it ends. Frames
 * run after each step so that the service can notice the result.
 */
using Quelbrod.Engine;
using Quelbrod.Game.Ads;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Tests.Match;

namespace Quelbrod.Game.Tests.Ads;

public sealed class AnalyticsServiceTests
{
    [Fact]
    public void EventsBeforeTheNetworkIsUp_AreDropped_ThenGameStartAndLaterEventsGoOutBare()
    {
        var events = new ScriptedAppEvents();
        using var w = new MatchWorld(services: new GameServices { AppEvents = events });
        w.Frames(2);
        // The scene reported "menu_scene" at start, before the network answered.
        Assert.Empty(events.Sent);

        events.Ready.SetResult();
        w.Frames(2);
        AnalyticsService.Report(AnalyticsService.MENU_SCENE);

        // A single "menu_scene" proves that the early report was dropped and not queued; a queue
        // would have sent it twice.
        Assert.Equal(["game_start", "menu_scene"], events.Names);
        Assert.All(events.Sent, e => Assert.True(e.Value == null && e.Parameters == null));
        Assert.Equal(1, events.Activations);
    }

    [Fact]
    public void AFailedStart_IsLoggedOnce_AndEveryReportIsANoOp()
    {
        var log = new List<string>();
        DevLog.AddSink(log.Add);
        try
        {
            var events = new ScriptedAppEvents { Succeeds = false };
            using var w = new MatchWorld(services: new GameServices { AppEvents = events });
            events.Ready.SetResult();
            w.Frames(2);
            // A second service is created after the first is gone, to show that the failure is not
            // logged again by a new instance.
            Engine.Object.Destroy(AnalyticsService.Instance!.GameObject);
            w.Frames(1);
            new Engine.GameObject("again").AddComponent<AnalyticsService>();
            w.Frames(2);
            AnalyticsService.Report(AnalyticsService.GAME_PLAY_SCENE);

            Assert.Empty(events.Sent);
            Assert.Single(log, l => l == "Failed to Initialize the Facebook SDK");
        }
        finally
        {
            // Sinks are static, so they are cleared even when a check fails; otherwise this list
            // would go on collecting lines from later tests.
            DevLog.ClearSinks();
        }
    }
}
