using Quelbrod.Game.Match;

namespace Quelbrod.Game.Scene;

/// <summary>What the executable tells the game at start.</summary>
/// <remarks><paramref name="TotalSteps"/> shortens the race (tests and trials); null keeps the board's own.</remarks>
public sealed record GameLaunch(int Seed, string? Autoplay, string? SummaryPath, string? ServerUrl, string DataDir, int? TotalSteps = null);

/// <summary>The game's one scene: registered as scene 0 and rebuilt by every reload.</summary>
public static class GameScene
{
    /// <summary>The launch of the running process; the scene reads it on every reload.</summary>
    public static GameLaunch? Launch { get; private set; }

    /// <summary>Set by the online wiring: builds its scene objects on every load (null while offline only).</summary>
    public static Action<EngineHost>? buildOnline;

    public static void Install(EngineHost host, GameLaunch launch)
    {
        Launch = launch;
        GlobalData.Reset();
        if (launch.SummaryPath is { } summary) Autoplay.MatchSummary.Install(summary);
        SceneAssets.RegisterOnce();
        host.RegisterScene(0, () => SceneBuilder.Build(host));
        host.LoadSceneNow(0);
        if (launch.Autoplay is "offline" or "online") Autoplay.AutoPlay.Start(host, launch);
    }
}
