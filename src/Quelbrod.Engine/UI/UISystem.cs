using System.Numerics;

namespace Quelbrod.Engine.UI;

/// <summary>Pointer routing for the canvases: top-most hit testing, clicks, drags, text focus and key navigation.</summary>
/// <remarks>
/// The host calls <see cref="ProcessPointer"/> once per frame, after the physics steps and before Update, so a
/// behaviour's Update already sees this frame's clicks and <see cref="IsPointerOverUI"/>.
/// </remarks>
public sealed partial class UISystem
{
    readonly EngineHost host;
    readonly List<Canvas> canvases = new();
    readonly List<ScrollRect> scrollRects = new();

    internal UISystem(EngineHost host) => this.host = host;

    /// <summary>How much larger than laid out the texts are drawn (the player's text size); 1 is as laid out.</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>Enabled canvases in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal void Register(ScrollRect s) { if (!scrollRects.Contains(s)) scrollRects.Add(s); }

    internal void Unregister(ScrollRect s)
    {
        scrollRects.Remove(s);
        // A view switched off mid-drag still tells its listeners the drag is over.
        if (press.scroll == s) EndDrag();
    }
}
