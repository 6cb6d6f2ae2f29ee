using System.Numerics;

namespace Quelbrod.Engine.Hosting;

/// <summary>A gamepad held by a test: what it holds goes into <see cref="Input"/> at each poll, as a real pad's would.</summary>
public sealed class FakeGamepad
{
    readonly HashSet<PadButton> held = new();
    readonly HashSet<PadButton> taps = new();

    public bool Connected { get; set; } = true;
    public Vector2 Stick { get; set; }

    public void Hold(PadButton b) => held.Add(b);
    public void Release(PadButton b) => held.Remove(b);

    /// <summary>Pressed and let go before the next poll.</summary>
    public void Tap(PadButton b) => taps.Add(b);

    internal void Feed()
    {
        Input.FeedPadConnected(Connected);
        if (!Connected) return;
        foreach (var b in Enum.GetValues<PadButton>())
        {
            if (taps.Contains(b)) Input.FeedPadButton(b, true);
            Input.FeedPadButton(b, held.Contains(b));
        }
        taps.Clear();
        Input.FeedPadStick(Stick);
    }
}
