/*
 * Builds a MatchWorld around scripted social, backend, push and realtime services, and exposes
 * them so a test can set answers and inspect calls. Each instance has its own temporary data
 * folder, but the developer log's sinks are static, so the constructor and Dispose both clear
 * them.
 */
using Quelbrod.Engine;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Social;
using Quelbrod.Game.Tests.Match;
using Quelbrod.Game.Tests.Multiplayer;

namespace Quelbrod.Game.Tests.Social;

/// <summary>The game's scene with scripted identity services, a data folder of its own, and the developer log kept.</summary>
internal sealed class SocialWorld : IDisposable
{
    public readonly ScriptedSocialNetwork Network = new();
    public readonly ScriptedBackend Backend = new();
    public readonly ScriptedPush Push = new();
    public readonly ScriptedRealtime Net = new();
    public readonly List<string> Log = [];
    public readonly string DataDir = Directory.CreateTempSubdirectory("quelbrod-social-").FullName;
    public readonly MatchWorld World;

    /// <summary>
    /// The order matters: beforeStart can put files in the data folder before the game starts, and
    /// the log sink is attached early enough to catch start-up lines.
    /// </summary>
    public SocialWorld(bool signedIn = false, Action<string>? beforeStart = null)
    {
        Network.IsLoggedIn = signedIn;
        beforeStart?.Invoke(DataDir);
        DevLog.ClearSinks();
        DevLog.AddSink(Log.Add);
        World = new MatchWorld(dataDir: DataDir, services: new GameServices { Social = Network, Backend = Backend, Push = Push, Realtime = Net });
        World.Frames(2);
    }

    public ProfileManager Pm => ProfileManager.Instance!;

    public SocialLoginView Login => SocialLoginView.Instance!;

    public void Frames(int n = 1) => World.Frames(n);

    public void Seconds(float s) => World.Seconds(s);

    /// <summary>
    /// The world goes first, while its folder still exists. A folder that cannot be deleted because
    /// of an IOException does not fail the test.
    /// </summary>
    public void Dispose()
    {
        World.Dispose();
        DevLog.ClearSinks();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
