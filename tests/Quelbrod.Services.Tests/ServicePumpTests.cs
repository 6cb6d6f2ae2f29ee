/*
 * Checks how ServicePump treats a callback that throws, for the native, social and realtime
 * services in turn. Ask queues two answers that need no server, the host then runs two frames, and
 * the callback notes which answers got through. The first frame must end in one host error, and
 * the second must deliver the other answer.
 */
using Quelbrod.Engine;
using Quelbrod.Game.Platform;
using ServiceSet = Quelbrod.Game.Platform.GameServices;
using Quelbrod.Services.Games;
using Quelbrod.Services.Realtime;
using Quelbrod.Services.Social;

namespace Quelbrod.Services.Tests;

/// <summary>The game's pump over the real clients' inboxes: a callback that throws is the game's bug and must surface.</summary>
public sealed class ServicePumpTests
{
    private const float Frame = 1 / 60f;

    // Each service is asked twice for something it answers without a server; the first answer throws.
    public static TheoryData<string> Services => ["native", "social", "realtime"];

    [Theory]
    [MemberData(nameof(Services))]
    public void A_throwing_callback_lands_in_the_host_errors_and_the_next_one_waits_a_frame(string service)
    {
        using var host = new EngineHost();
        var answered = new List<int>();
        // Throws before it records anything, so the list shows just the answers that came through.
        void Answer(int n)
        {
            if (n == 1)
            {
                throw new InvalidOperationException("the game's own bug");
            }
            answered.Add(n);
        }
        host.Set(Ask(service, Answer));
        ServicePump.Install(host);

        host.Frame(Frame);

        var error = Assert.Single(host.Errors);
        Assert.StartsWith("ServicePump.Update on 'ServicePump': InvalidOperationException: the game's own bug", error);
        // The error must include the stack trace: Answer is a local function, and its stack frame
        // carries the name of this method.
        Assert.Contains(nameof(A_throwing_callback_lands_in_the_host_errors_and_the_next_one_waits_a_frame), error);
        // The exception ends the pump's work for this frame, so answer 2 is still waiting.
        Assert.Empty(answered);

        host.Frame(Frame);

        Assert.Equal([2], answered);
        // Still one error: the failed callback was taken off the inbox before it ran and is not
        // tried again.
        Assert.Single(host.Errors);
    }

    private static ServiceSet Ask(string service, Action<int> answer)
    {
        switch (service)
        {
            case "native":
                var native = new DesktopNativePlugin(Path.GetTempPath(), null, _ => { });
                native.RequestPermission("first", (_, _) => answer(1));
                native.RequestPermission("second", (_, _) => answer(2));
                return new ServiceSet { Native = native };
            case "social":
                var session = new SocialSession(null, TimeProvider.System, _ => { });
                var social = new SocialNetworkClient(new HttpClient(), new Uri("http://127.0.0.1:9/"), session, _ => { });
                social.LogInWithReadPermissions(["public_profile"], _ => answer(1));
                social.LogInWithReadPermissions(["public_profile"], _ => answer(2));
                return new ServiceSet { Social = social };
            default:
                var realtime = new SignalRRealtimeService(new RealtimeClientOptions(), _ => { });
                // Both failures reach the same event handler, so a counter tells them apart:
                // CreateRoom's is 1 and JoinRoom's is 2. It goes up before Answer runs, so the
                // throw on 1 does not stop the next from being 2.
                var calls = 0;
                realtime.CreateOrJoinFailed += _ => answer(++calls);
                // Connect has not been called, so both requests fail locally and leave their
                // failures for the pump.
                realtime.CreateRoom("room1", new RealtimeRoomOptions(2));
                realtime.JoinRoom("room1");
                return new ServiceSet { Realtime = realtime };
        }
    }
}
