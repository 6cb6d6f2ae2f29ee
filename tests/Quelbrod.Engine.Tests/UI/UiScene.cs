/*
 * Gives UI tests a host, a canvas and builders for simple elements, and turns canvas coordinates
 * into pointer input. The 540 x 960 screen at scale 0.5 makes the canvas 1080 x 1920 units. The
 * pointer helpers convert with Px, feed Input and run one frame, so the UI has reacted by the time
 * they return.
 */
using System.Numerics;
using Quelbrod.Engine.UI;

namespace Quelbrod.Engine.Tests.UI;

/// <summary>A headless host with a half-size screen (canvas scale 0.5) and helpers that speak canvas units.</summary>
sealed class UiScene : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly EngineHost Host;
    public readonly Canvas Canvas;

    public UiScene()
    {
        Host = new EngineHost();
        Host.ScreenSize = new Vector2(540, 960);
        Canvas = AddCanvas("canvas", 0);
    }

    public float Scale => Canvas.ScaleFactor;

    public Canvas AddCanvas(string name, int order)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    /// <summary>An element whose rectangle is (x, y, w, h) in its parent's space, measured from the parent's lower-left corner.</summary>
    public static GameObject Box(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return go;
    }

    public static Image ImageAt(GameObject parent, string name, float x, float y, float w, float h) =>
        Box(parent, name, x, y, w, h).AddComponent<Image>();

    /// <summary>
    /// Each click adds the element's name, so several buttons can share one list; without a list no
    /// listener is attached.
    /// </summary>
    public static Button ButtonAt(GameObject parent, string name, float x, float y, float w, float h, List<string>? clicks = null)
    {
        var go = Box(parent, name, x, y, w, h);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        if (clicks != null) b.AddListener(() => clicks.Add(name));
        return b;
    }

    /// <summary>Screen pixels of a canvas point.</summary>
    public Vector2 Px(float x, float y) => new Vector2(x, y) * Scale;

    /// <summary>
    /// MoveTo feeds exactly the same input. It is a press only if the pointer was up in the frame
    /// before, so a drag must begin with Press. The point (300, 250) goes in as pixel (150, 125).
    /// </summary>
    public void Press(float x, float y) { Input.FeedPointer(Px(x, y), true); Host.Frame(Dt); }
    public void MoveTo(float x, float y) { Input.FeedPointer(Px(x, y), true); Host.Frame(Dt); }
    public void Release(float x, float y) { Input.FeedPointer(Px(x, y), false); Host.Frame(Dt); }
    public void Hover(float x, float y) { Input.FeedPointer(Px(x, y), false); Host.Frame(Dt); }

    /// <summary>
    /// Down and up take a frame each, so the UI sees both states.
    /// </summary>
    public void Tap(float x, float y) { Press(x, y); Release(x, y); }

    public void Dispose() => Host.Dispose();
}
