using Quelbrod.Engine;

namespace Quelbrod.Game.Tests.Ui;

/// <summary>A headless host with one component to run routines on, stepped by a fixed frame time.</summary>
/// <remarks>One frame is run at construction so <see cref="Time.deltaTime"/> already holds the step when a test
/// starts its first routine, as it would inside a running game.</remarks>
sealed class Stage : IDisposable
{
    public sealed class Runner : Behaviour { }

    public EngineHost Host { get; }
    public Runner Owner { get; }
    public float Dt { get; }

    public Stage(float dt = 1f / 60f)
    {
        Dt = dt;
        Host = new EngineHost();
        Owner = new GameObject("owner").AddComponent<Runner>();
        Host.Frame(dt);
    }

    public void Frame() => Host.Frame(Dt);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>Steps until the routine is done; returns how many frames that took.</summary>
    public int RunToEnd(Routine r, Action? afterEachFrame = null, int limit = 10_000)
    {
        int frames = 0;
        while (!r.IsDone)
        {
            if (++frames > limit) throw new InvalidOperationException("The routine never ended.");
            Frame();
            afterEachFrame?.Invoke();
        }
        return frames;
    }

    public void Dispose()
    {
        Assert.Empty(Host.Errors);
        Host.Dispose();
    }
}
