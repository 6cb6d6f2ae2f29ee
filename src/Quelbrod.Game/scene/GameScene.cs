using Quelbrod.Engine;

namespace Quelbrod.Game.Scene;

/// <summary>How the executable starts the game: seed, autoplay, summary file, server and data folder.</summary>
public sealed record GameLaunch(int Seed, string? Autoplay, string? SummaryPath, string? ServerUrl, string DataDir);

/// <summary>The game's one scene: registers scene 0 with the host; the builder creates everything in it.</summary>
public static class GameScene
{
    public static void Install(EngineHost host, GameLaunch launch)
    {
        host.RegisterScene(0, () => { });
    }
}
