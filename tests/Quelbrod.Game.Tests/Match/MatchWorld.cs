using Quelbrod.Engine;
using Quelbrod.Game.Match;
using Quelbrod.Game.Platform;
using Quelbrod.Game.Scene;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Dice;
using Quelbrod.Rules;

namespace Quelbrod.Game.Tests.Match;

/// <summary>The game's scene in a headless host with a manual clock.</summary>
internal sealed class MatchWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly EngineHost Host;

    public MatchWorld(int seed = 7, string? dataDir = null, GameServices? services = null, string? autoplay = null)
    {
        ResetStatics();
        Host = new EngineHost(seed);
        GameScene.Install(Host, new GameLaunch(seed, autoplay, null, null, dataDir ?? Path.GetTempPath(), Services: services));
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

    /// <summary>Gives a figure the turn, with the timers held so that nobody's turn runs out.</summary>
    public void GiveTurn(PlayerView v)
    {
        if (Players.race.Turn != v.side || Players.currentTurn != v.side) Players.SetTurn(v.side, false);
        Players.StopAllTimer();
        Assert.Equal(v.side, Players.currentTurn);
    }

    /// <summary>The figure's turn, a throw counted as the dice leave the hand, the dice showing <paramref name="points"/>, and the walk shown to its end.</summary>
    public void Walk(PlayerView v, int points, bool toggle = false)
    {
        GiveTurn(v);
        v.currentPower = points > 6 ? 1 : 0;
        Assert.True(Players.CountThrow(v));
        Players.StartRoutine(Players.Move(points, v, toggle));
        Seconds(points * 0.25f + 1.5f);
    }

    /// <summary>The other figure's turn and its bomb, showing <paramref name="points"/>, thrown at <paramref name="target"/>.</summary>
    public void Bomb(PlayerView target, int points)
    {
        var thrower = target == Players.selfPlayerView ? Players.opponentPlayerView : Players.selfPlayerView;
        GiveTurn(thrower);
        thrower.currentPower = 2;
        Assert.True(Players.CountThrow(thrower));
        Players.StartRoutine(Players.BombedPlayer(points, target.side, false));
        Seconds(1f);
    }

    /// <summary>
    /// Stands a figure on a square of its track as if it had walked there in single throws that met no ladder
    /// or snake: the race walks it, and its figure, counter and trail are set as such a walk leaves them.
    /// </summary>
    public void Place(PlayerView v, int square)
    {
        var race = Players.race;
        int side = v.side;
        while (race[side].Square < square)
        {
            int left = square - race[side].Square;
            int points = Enumerable.Range(1, Math.Min(6, left)).Reverse()
                .First(p => p == left || race.Board.JumpAt(race[side].Square + p, side) is null);
            if (race.Turn == side) race.PassTurn(-side);
            race.PassTurn(side);
            race.Throw(side, Power.Single);
            race.Move(side, points);
        }
        Assert.Equal(square, race[side].Square);
        foreach (var block in v.spawnedBlocks.Skip(1)) Engine.Object.Destroy(block);
        v.spawnedBlocks.RemoveRange(1, v.spawnedBlocks.Count - 1);
        Players.SpawnBulkBlocks(v, v.spawnedBlocks[0].Transform.Position, square - 1);
        v.characterTransform.LocalPosition = PlayerController.SquareAt(square, side);
        v.currentSteps = square - 1;
    }

    /// <summary>A new race on the same board: both figures back on their start squares with every power in hand.</summary>
    public void NewRace()
    {
        Players.StartRace();
        foreach (var v in new[] { Players.selfPlayerView, Players.opponentPlayerView })
        {
            Place(v, 1);
            v.remaingingDoubleDicePower = Racer.DoublesPerMatch;
            v.remaingingBombPower = Racer.BombsPerMatch;
        }
    }

    /// <summary>The squares a figure's trail covers, in the order laid.</summary>
    public static List<int> Trail(PlayerView v) => v.spawnedBlocks.Where(b => b.IsAlive() && !b.IsDestroyed)
        .Select(b => PlayerController.TrackIndex(b.Transform.Position, v.side)).ToList();

    /// <summary>The race, the figure, its counter and its trail all name the same square; the trail is one block a square from the start to it.</summary>
    public void AssertAgree(PlayerView v, string when = "")
    {
        int square = Players.race[v.side].Square;
        Assert.True(PlayerController.SquareAt(square, v.side) == v.characterTransform.LocalPosition,
            $"{when}: side {v.side} stands at {v.characterTransform.LocalPosition}, the race has it on square {square}");
        Assert.True(square - 1 == v.currentSteps, $"{when}: side {v.side} counts {v.currentSteps} on square {square}");
        var trail = Trail(v);
        Assert.True(Enumerable.Range(1, square).SequenceEqual(trail), $"{when}: side {v.side} on square {square} has the trail {string.Join(",", trail)}");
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
