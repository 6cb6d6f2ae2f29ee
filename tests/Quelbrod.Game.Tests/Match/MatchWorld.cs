using Quelbrod.Engine;
using Quelbrod.Game.Match;
using Quelbrod.Game.Multiplayer;
using Quelbrod.Game.Scene;

namespace Quelbrod.Game.Tests.Match;

/// <summary>The game's scene in a headless host with a manual clock.</summary>
internal sealed class MatchWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly EngineHost Host;

    public MatchWorld(int seed = 7, string? dataDir = null)
    {
        ResetStatics();
        Host = new EngineHost(seed);
        Host.Store = new Engine.Storage.KeyValueStore();
        GameScene.Install(Host, new GameLaunch(seed, null, null, null, dataDir ?? Path.GetTempPath()));
    }

    public static void ResetStatics()
    {
        GlobalData.Reset();
        GameManager.CURRENT_MODE = GameMode.PlayOffline;
        MultiplayerController.IsMultiplayer = false;
        MultiplayerController.IsBotMultiplayer = false;
        Time.timeScale = 1;
    }

    public PlayerController Players => Controllers.self!.playerController;

    /// <summary>Makes the local figure a bot too, so a whole match plays itself.</summary>
    public void BotAgainstBot() => Players.humanTemplate = Templates.Figure("Human", +1, human: false);

    /// <summary>Starts a local match the way the gameplay page does, without the pages.</summary>
    public void StartMatch()
    {
        SetUpFigures();
        MatchEvents.TurnStarted += OnTurn;
        Players.TogglePlayerTurn();
    }

    /// <summary>Both figures on their start squares, no turn started.</summary>
    public void SetUpFigures()
    {
        GlobalData.isInGamePlay = true;
        Players.InstantiatePlayers();
    }

    void OnTurn(int side)
    {
        var pc = Players;
        (pc.selfPlayerView.side == side ? pc.selfPlayerView : pc.opponentPlayerView).YourTurn();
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
        MatchEvents.TurnStarted -= OnTurn;
        Host.Dispose();
    }
}
