using System.Numerics;

namespace Quelbrod.Engine;

// The first gamepad, fed like the keys: a backend reports what is held and the host turns it into per-frame
// presses. The left stick counts as the four directions once pushed past half way, with some give before it
// lets go, so a stick resting near the edge of a zone does not chatter.
public static partial class Input
{
    const float StickPress = 0.5f, StickRelease = 0.35f, StickDeadZone = 0.2f;

    static bool fedPadConnected;
    static Vector2 fedStick;
    static readonly HashSet<PadButton> fedPad = new(), heldPad = new(), downPad = new(), stickHeld = new();
    static readonly List<PadButton> fedPadPresses = new();

    /// <summary>A gamepad is plugged in.</summary>
    public static bool gamepadConnected { get; private set; }
    /// <summary>The left stick, x right and y up, each -1 to 1; zero inside the dead zone.</summary>
    public static Vector2 padStick { get; private set; }

    public static bool GetPadButtonDown(PadButton b) => downPad.Contains(b);
    public static bool GetPadButton(PadButton b) => heldPad.Contains(b);

    /// <summary>Takes a pad button's press of this frame, as <see cref="UseKeyDown"/> does for a key.</summary>
    public static void UsePadButtonDown(PadButton b) => downPad.Remove(b);

    public static void FeedPadConnected(bool connected)
    {
        fedPadConnected = connected;
        if (connected) return;
        fedPad.Clear();
        fedStick = default;
    }

    public static void FeedPadButton(PadButton b, bool isDown)
    {
        if (isDown) { if (fedPad.Add(b)) fedPadPresses.Add(b); }
        else fedPad.Remove(b);
    }

    /// <summary>The left stick, x right and y up.</summary>
    public static void FeedPadStick(Vector2 stick) => fedStick = stick;

    static void BeginPadFrame()
    {
        gamepadConnected = fedPadConnected;
        downPad.Clear();
        int kept = 0;
        for (int i = 0; i < fedPadPresses.Count; i++)
            if (!downPad.Add(fedPadPresses[i])) fedPadPresses[kept++] = fedPadPresses[i];
        fedPadPresses.RemoveRange(kept, fedPadPresses.Count - kept);
        heldPad.Clear();
        heldPad.UnionWith(fedPad);

        var s = fedStick;
        padStick = new Vector2(MathF.Abs(s.X) < StickDeadZone ? 0 : s.X, MathF.Abs(s.Y) < StickDeadZone ? 0 : s.Y);
        StickZone(PadButton.Right, s.X);
        StickZone(PadButton.Left, -s.X);
        StickZone(PadButton.Up, s.Y);
        StickZone(PadButton.Down, -s.Y);
        heldPad.UnionWith(stickHeld);
        // Pad ids sit apart from the keys' in the one table of repeat times.
        foreach (var b in padRepeating) if (Repeats(1000 + (int)b, heldPad.Contains(b), downPad.Contains(b))) downPad.Add(b);
    }

    static readonly PadButton[] padRepeating = { PadButton.Up, PadButton.Down, PadButton.Left, PadButton.Right };

    static void StickZone(PadButton b, float push)
    {
        if (stickHeld.Contains(b))
        {
            if (push < StickRelease) stickHeld.Remove(b);
        }
        else if (push >= StickPress)
        {
            stickHeld.Add(b);
            if (!heldPad.Contains(b)) downPad.Add(b);
        }
    }

    static void ResetPad()
    {
        fedPadConnected = gamepadConnected = false;
        fedStick = padStick = default;
        fedPad.Clear(); heldPad.Clear(); downPad.Clear(); stickHeld.Clear(); fedPadPresses.Clear();
    }
}
