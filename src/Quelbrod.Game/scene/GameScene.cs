using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;

namespace Quelbrod.Game.Scene;

/// <summary>What the executable tells the game at start.</summary>
/// <remarks><paramref name="TotalSteps"/> shortens the race (tests and trials); null keeps the board's own.
/// <paramref name="Services"/> are the outside services the game runs on; null runs it offline.</remarks>
public sealed record GameLaunch(int Seed, string? Autoplay, string? SummaryPath, string? ServerUrl, string DataDir, int? TotalSteps = null,
    GameServices? Services = null, Quelbrod.Game.Autoplay.AutoplayAccount? AutoplayAccount = null,
    Quelbrod.Game.Autoplay.AutoplayChoices? AutoplayChoices = null);

/// <summary>The game's one scene: registered as scene 0 and rebuilt by every reload.</summary>
public static class GameScene
{
    /// <summary>The launch of the host running now; the scene reads it on every reload.</summary>
    public static GameLaunch? Launch => EngineHost.Current?.Get<GameLaunch>();

    // Filled once per process: the procedural content is the same for every host.
    static Task? preparing;

    /// <summary>
    /// Starts painting the procedural textures and sounds on worker threads, so a launch need not wait for them
    /// once the window is open. <see cref="Install"/> waits for it; call this before anything else in the scene runs.
    /// </summary>
    public static void PrepareContent() => preparing ??= Assets.Prepare();

    public static void Install(EngineHost host, GameLaunch launch)
    {
        // The caches it fills are not shared safely: nothing in the scene may touch them before it is done.
        preparing?.GetAwaiter().GetResult();
        ProcessState.Reset();
        host.Set(launch);
        host.Set(launch.Services ?? GameServices.None);
        if (launch.SummaryPath is { } summary) Autoplay.MatchSummary.Install(summary);
        SceneAssets.RegisterOnce();
        ServicePump.Install(host);
        host.RegisterScene(0, () => SceneBuilder.Build(host));
        host.LoadSceneNow(0);
        if (launch.Autoplay is "offline" or "online" or "challenge" or "accept" or "pass") Autoplay.AutoPlay.Start(host, launch);
    }
}
