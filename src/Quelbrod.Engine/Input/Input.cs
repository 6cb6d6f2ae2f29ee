using System.Numerics;
using System.Text;

namespace Quelbrod.Engine;

public enum Key { Escape, Enter, Backspace, Space, Left, Right, Up, Down, Tab, F12, C, P, One, Two, Three, Shift }

/// <summary>A gamepad's buttons by where they sit; the four directions also go down when the left stick is pushed that way.</summary>
public enum PadButton { A, B, X, Y, LeftShoulder, RightShoulder, Up, Down, Left, Right, Start, Select }

/// <summary>Pointer, keys and typed text for the current frame.</summary>
/// <remarks>
/// Screen positions are pixels with the origin at the bottom-left, y up. A backend (or a test) reports raw
/// state with the <c>Feed</c> methods; the host turns it into per-frame edges at the start of each frame.
/// </remarks>
public static partial class Input
{
    static Vector2 fedPointer;
    static bool fedPressed, wasPressed, pressed;
    static bool down, up;
    static readonly HashSet<Key> fedKeys = new(), heldKeys = new(), downKeys = new();
    // Presses in the order they came, kept until a frame has shown them: a key pressed and released between two
    // frames still goes down for one frame.
    static readonly List<Key> fedPresses = new();
    static readonly Queue<(bool press, Vector2 at)> fedEdges = new();
    static readonly StringBuilder fedText = new();

    public static Vector2 pointerPosition { get; private set; }
    /// <summary>The pointer went down this frame.</summary>
    public static bool pointerDown => down;
    /// <summary>The pointer went up this frame.</summary>
    public static bool pointerUp => up;
    public static bool pointerHeld => pressed;
    public static float scrollDelta { get; private set; }
    static float fedScroll;
    public static string typedText { get; private set; } = "";
    public static bool multiTouchEnabled { get; set; } = true;

    /// <summary>While set, the window's own mouse is not read: a script or a bot drives the pointer alone.</summary>
    public static bool devicePointerIgnored { get; set; }

    public static bool GetKeyDown(Key k) => downKeys.Contains(k);
    public static bool GetKey(Key k) => heldKeys.Contains(k);

    /// <summary>Takes a key's press of this frame, so code that runs later in the frame no longer sees it.</summary>
    public static void UseKeyDown(Key k) => downKeys.Remove(k);

    /// <summary>The back action: Escape, or a gamepad's B.</summary>
    public static bool backDown => GetKeyDown(Key.Escape) || GetPadButtonDown(PadButton.B);

    public static void FeedPointer(Vector2 position, bool isPressed)
    {
        fedPointer = position;
        if (isPressed != fedPressed) fedEdges.Enqueue((isPressed, position));
        fedPressed = isPressed;
    }

    public static void FeedKey(Key k, bool isDown)
    {
        if (isDown) { if (fedKeys.Add(k)) fedPresses.Add(k); }
        else fedKeys.Remove(k);
    }

    /// <summary>A key press that lasts one frame (for scripted input).</summary>
    public static void TapKey(Key k) => pendingTaps.Add(k);
    static readonly HashSet<Key> pendingTaps = new();

    public static void FeedText(string s) => fedText.Append(s);
    public static void FeedScroll(float delta) => fedScroll += delta;

    internal static void BeginFrame()
    {
        // One press edge and one release edge per frame at most, so a quick tap still shows both.
        down = up = false;
        wasPressed = pressed;
        if (fedEdges.Count > 0)
        {
            var (press, at) = fedEdges.Dequeue();
            pointerPosition = at;
            pressed = press;
            down = press;
            up = !press;
        }
        else
        {
            pointerPosition = fedPointer;
            pressed = fedPressed;
        }
        downKeys.Clear();
        // One press of a key per frame; a second press of it before this frame waits for the next one.
        int kept = 0;
        for (int i = 0; i < fedPresses.Count; i++)
            if (!downKeys.Add(fedPresses[i])) fedPresses[kept++] = fedPresses[i];
        fedPresses.RemoveRange(kept, fedPresses.Count - kept);
        foreach (var k in pendingTaps) downKeys.Add(k);
        pendingTaps.Clear();
        heldKeys.Clear();
        heldKeys.UnionWith(fedKeys);
        foreach (var k in repeating) if (Repeats(k, heldKeys.Contains(k), downKeys.Contains(k))) downKeys.Add(k);
        typedText = fedText.ToString();
        fedText.Clear();
        scrollDelta = fedScroll;
        fedScroll = 0;
        BeginPadFrame();
    }

    internal static void EndFrame() { }

    // An arrow held down goes down again and again, as in a text editor, so a long list or the aim can be walked
    // by holding it; the gamepad's directions share the timing.
    const float RepeatDelay = 0.4f, RepeatInterval = 0.12f;
    static readonly Key[] repeating = { Key.Up, Key.Down, Key.Left, Key.Right };
    static readonly Dictionary<int, float> repeatAt = new();

    static bool Repeats(Key k, bool held, bool down) => Repeats((int)k, held, down);

    static bool Repeats(int id, bool held, bool down)
    {
        float now = Time.unscaledTime;
        if (down) { repeatAt[id] = now + RepeatDelay; return false; }
        if (!held) { repeatAt.Remove(id); return false; }
        if (!repeatAt.TryGetValue(id, out var at)) { repeatAt[id] = now + RepeatDelay; return false; }
        if (now < at) return false;
        repeatAt[id] = now + RepeatInterval;
        return true;
    }

    internal static void Reset()
    {
        fedPointer = pointerPosition = default;
        fedPressed = wasPressed = pressed = down = up = false;
        fedKeys.Clear(); heldKeys.Clear(); downKeys.Clear(); pendingTaps.Clear(); fedPresses.Clear();
        fedEdges.Clear();
        fedText.Clear();
        typedText = "";
        fedScroll = scrollDelta = 0;
        multiTouchEnabled = true;
        repeatAt.Clear();
        ResetPad();
    }
}
