using System.Numerics;
using Quelbrod.Engine;
using Quelbrod.Engine.Raylib;
using Quelbrod.Engine.UI;

namespace Quelbrod.EndToEnd.Tests.Support;

/// <summary>
/// Steps the game in a real window with a fixed frame time and feeds the pointer as a person's hand would.
/// Long runs may draw only every few frames; a screenshot always draws the frame it saves.
/// </summary>
internal sealed class WindowDriver(EngineHost host, RaylibBackend window, int drawEvery = 1)
{
    public const float Dt = 1f / 60f;
    int frame;

    public void Frame(bool draw = false)
    {
        window.Poll(host);
        host.Step(Dt);
        if (draw || ++frame % drawEvery == 0) window.Render(host);
        host.EndFrame();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    public void Seconds(float s) => Frames((int)(s / Dt));

    public bool Until(Func<bool> done, float seconds)
    {
        for (int i = 0; i < (int)(seconds / Dt); i++)
        {
            if (done()) return true;
            Frame();
        }
        return done();
    }

    public Vector2 ScreenOf(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>()!;
        return rt.WorldRect.Center * rt.Canvas!.ScaleFactor;
    }

    /// <summary>An element's pixels in a screenshot, whose first row is the top one.</summary>
    public (int X0, int Y0, int X1, int Y1) ScreenRect(GameObject go)
    {
        var rt = go.GetComponent<RectTransform>()!;
        var r = rt.WorldRect;
        float s = rt.Canvas!.ScaleFactor;
        // Canvas rectangles count up from the bottom of the window.
        int h = (int)host.ScreenSize.Y;
        return ((int)MathF.Ceiling(r.x * s), h - (int)((r.y + r.height) * s), (int)((r.x + r.width) * s), h - (int)MathF.Ceiling(r.y * s));
    }

    /// <summary>Taps the active button of that name; of several, the one made last (the page or pop-up on top).</summary>
    public void Tap(string buttonName)
    {
        var button = host.Objects.Where(o => o.ActiveInHierarchy && o.Name == buttonName)
            .Select(o => o.GetComponent<Button>()).OfType<Button>().LastOrDefault()
            ?? throw new InvalidOperationException($"No active button named {buttonName}");
        TapAt(ScreenOf(button.GameObject));
    }

    public void TapAt(Vector2 at)
    {
        Input.FeedPointer(at, true);
        Frame();
        Input.FeedPointer(at, false);
        Frame();
    }

    public void Drag(Vector2 from, Vector2 to)
    {
        Input.FeedPointer(from, true);
        Frame();
        for (int i = 1; i <= 12; i++)
        {
            Input.FeedPointer(Vector2.Lerp(from, to, i / 12f), true);
            Frame();
        }
        Input.FeedPointer(to, false);
        Frame();
    }

    public bool Shot(string path)
    {
        Frame(draw: true);
        Assert.True(window.SaveScreenshot(path), $"no screenshot at {path}");
        return true;
    }
}
