using System.Collections;
using Quelbrod.Engine;
using Quelbrod.Engine.UI;
using Quelbrod.Game.Match;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Build;
using Quelbrod.Game.Tests.Match;

namespace Quelbrod.Game.Tests.Screens;

/// <summary>A headless scene with the game flow and the screens only, stepped at 60 frames per second.</summary>
/// <remarks>Scene 0 counts its builds, so a test sees every reload; a stand-in store page answers after a set delay.</remarks>
sealed class ScreensWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    public EngineHost Host { get; }
    public int Loads { get; private set; }
    public Template Store { get; }
    /// <summary>Store pages made so far.</summary>
    public int StoreBuilds { get; private set; }
    /// <summary>Seconds the stand-in store page takes to answer "OnUIDisabling".</summary>
    public float StoreAnswerDelay { get; set; }

    public ScreensWorld(Action<EngineHost>? alsoBuild = null)
    {
        MatchWorld.ResetStatics();
        Host = new EngineHost(3) { Store = new Engine.Storage.KeyValueStore() };
        Store = new Template("Store", () =>
        {
            StoreBuilds++;
            var go = new GameObject("Store");
            go.AddComponent<RectTransform>().Stretch();
            go.AddComponent<AnsweringPage>().delay = StoreAnswerDelay;
            return go;
        });
        Host.RegisterScene(0, () =>
        {
            Loads++;
            new GameObject("GameManager").AddComponent<GameManager>();
            alsoBuild?.Invoke(Host);
            var roots = ScreensScene.Build(Host);
            roots.UI.storeTemplate = Store;
            roots.UI.pages.Add(Store);
        });
        Host.LoadSceneNow(0);
        Frame();
    }

    public UI UI => UI.Instance!;
    public Navigation Navigation => Navigation.Instance!;
    public GameObject Page => UI.currentActivePage!;
    public int PageCount => UI.UICanvas.Transform.Children.Count(c => !c.GameObject.IsDestroyed);

    public void Frame() => Host.Frame(Dt);

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    public void PressBack()
    {
        Input.TapKey(Key.Escape);
        Frame();
    }

    public void Dispose()
    {
        try { Assert.True(Host.Errors.Count == 0, string.Join("\n", Host.Errors)); }
        finally { Host.Dispose(); }
    }
}

/// <summary>A page that finishes after a delay (0: at once).</summary>
sealed class AnsweringPage : Behaviour
{
    public float delay;
    public int asked;

    void OnUIDisabling(Action<bool> isFinished)
    {
        asked++;
        if (delay <= 0) isFinished(true);
        else StartRoutine(Later(isFinished));
    }

    IEnumerator Later(Action<bool> isFinished)
    {
        yield return new WaitForSeconds(delay);
        isFinished(true);
    }
}
