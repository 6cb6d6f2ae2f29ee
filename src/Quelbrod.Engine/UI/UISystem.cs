using System.Numerics;

namespace Quelbrod.Engine.UI;

/// <summary>Pointer routing for the canvases: top-most hit testing, clicks, drags and text focus.</summary>
public sealed partial class UISystem
{
    readonly EngineHost host;
    readonly List<Canvas> canvases = new();

    internal UISystem(EngineHost host) => this.host = host;

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);
}
