using Quelbrod.Engine;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Scene;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Dice;

namespace Quelbrod.Game.Tests.Match;

/// <summary>The game's scene in a headless host with a manual clock.</summary>
internal sealed class MatchWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly EngineHost Host;

    public MatchWorld(int seed = 7, string? dataDir = null, GameServices? services = null)
    {
        ResetStatics();
        Host = new EngineHost(seed);
        GameScene.Install(Host, new GameLaunch(seed, null, null, null, dataDir ?? Path.GetTempPath(), Services: services));
    }

    public static void ResetStatics() => ProcessState.Reset();

    public PlayerController Players => Controllers.self!.playerController;

    /// <summary>Makes the local figure a bot too, so a whole match plays itself.</summary>
    public void BotAgainstBot() => Players.humanTemplate = Templates.Figure("Human", +1, human: false);

    /// <summary>Starts a local match the way the menu's play button does: the gameplay page sets it up.</summary>
    public void StartMatch()
    {
        // The menu has started (and reset the flow) before anyone can press play.
        Frames(1);
        GameManager.Instance!.DoPlay(false);
        Assert.True(Until(() => Players.currentTurn != 0, 5), "the first turn never started");
    }

    /// <summary>Both figures on their start squares and the gameplay page up, no turn started.</summary>
    public void SetUpFigures()
    {
        GlobalData.isInGamePlay = true;
        UI.Instance!.Show(UI.Instance.gamePlayTemplate, true, false);
        Assert.True(Until(() => Players.currentTurn != 0, 5), "the gameplay page never set the match up");
        // Nobody plays: the tests move the figures themselves.
        Players.StopAllTimer();
        foreach (var v in new[] { Players.selfPlayerView, Players.opponentPlayerView })
            foreach (var c in v.GameObject.Components.OfType<Behaviour>().Where(b => b is AIPlayerView or SelfControl).ToList())
            {
                // Messages reach disabled behaviours too, so the players go altogether.
                c.StopAllRoutines();
                Engine.Object.Destroy(c);
            }
        Frames(2);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.Frame(Dt);
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt));

    /// <summary>Steps until the condition holds; false if it never did within the limit.</summary>
    public bool Until(Func<bool> done, float maxSeconds)
    {
        int limit = (int)(maxSeconds / Dt);
        for (int i = 0; i < limit; i++)
        {
            if (done()) return true;
            Host.Frame(Dt);
        }
        return done();
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
