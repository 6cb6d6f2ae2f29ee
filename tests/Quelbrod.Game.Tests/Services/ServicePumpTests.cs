using Quelbrod.Engine;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Tests.Match;

namespace Quelbrod.Game.Tests.Services;

/// <summary>The one pump of the services: the first object of the launch, kept across reloads, once a frame.</summary>
public class ServicePumpTests
{
    /// <summary>Counts its pumps and says in which frame each came, before or after the game's own Updates.</summary>
    sealed class CountingPush : IPushService
    {
        public readonly List<(int Frame, bool BeforeGameUpdates)> Pumps = [];
        public event Action<IReadOnlyDictionary<string, string>, string>? NotificationReceived { add { } remove { } }
        public void Init(string buildId) { }
        public void SetExternalUserId(string userId) { }
        public void Pump() => Pumps.Add((Time.frameCount, Probe.LastUpdate != Time.frameCount));
    }

    /// <summary>A behaviour of the scene, made as the scene's own are: after the launch.</summary>
    sealed class Probe : Behaviour
    {
        public static int LastUpdate = -1;
        protected override void Update() => LastUpdate = Time.frameCount;
    }

    [Fact]
    public void The_pump_runs_once_a_frame_before_the_game_and_stays_the_same_across_a_scene_reload()
    {
        var push = new CountingPush();
        using var w = new MatchWorld(services: new GameServices { Push = push });
        var pump = w.Host.Objects[0];
        Assert.Equal(ServicePump.ObjectName, pump.Name);

        new GameObject("Probe").AddComponent<Probe>();
        w.Frames(3);
        w.Host.LoadScene(0);
        w.Frames(1);
        new GameObject("Probe").AddComponent<Probe>();
        w.Frames(2);

        Assert.Same(pump, w.Host.Objects.Single(o => !o.IsDestroyed && o.GetComponent<ServicePump>() != null));
        Assert.Equal(6, push.Pumps.Count);
        Assert.Equal(push.Pumps.Select(p => p.Frame).Distinct().Count(), push.Pumps.Count);
        Assert.All(push.Pumps, p => Assert.True(p.BeforeGameUpdates, $"frame {p.Frame} pumped after the game's Update"));
    }
}
