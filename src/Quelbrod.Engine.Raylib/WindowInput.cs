using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quelbrod.Engine.Raylib;

/// <summary>Reads the window's mouse and keyboard into the engine's <see cref="Input"/>.</summary>
internal static class WindowInput
{
    static readonly (Key key, KeyboardKey a, KeyboardKey b)[] keys =
    {
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
        (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null),
        (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null),
        (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
        (Key.F12, KeyboardKey.F12, KeyboardKey.Null),
        (Key.C, KeyboardKey.C, KeyboardKey.Null),
        (Key.P, KeyboardKey.P, KeyboardKey.Null),
        (Key.One, KeyboardKey.One, KeyboardKey.Kp1),
        (Key.Two, KeyboardKey.Two, KeyboardKey.Kp2),
        (Key.Three, KeyboardKey.Three, KeyboardKey.Kp3),
        (Key.Shift, KeyboardKey.LeftShift, KeyboardKey.RightShift),
    };

    static readonly (PadButton button, GamepadButton raylib)[] pad =
    {
        (PadButton.A, GamepadButton.RightFaceDown),
        (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft),
        (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Up, GamepadButton.LeftFaceUp),
        (PadButton.Down, GamepadButton.LeftFaceDown),
        (PadButton.Left, GamepadButton.LeftFaceLeft),
        (PadButton.Right, GamepadButton.LeftFaceRight),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.Select, GamepadButton.MiddleLeft),
    };

    static readonly StringBuilder typed = new();
    static bool padConnected;

    /// <summary>Whether the last poll saw F11 or Alt+Enter pressed: the window's own full-screen switch.</summary>
    public static bool FullScreenAsked { get; private set; }

    /// <param name="renderSize">The drawing size in pixels, which can differ from the window's size on scaled displays.</param>
    /// <param name="raw">The X server's own record of the button, where there is one.</param>
    public static void Poll(Vector2 renderSize, RawButtons? raw)
    {
        var window = new Vector2(GetScreenWidth(), GetScreenHeight());
        var scale = new Vector2(renderSize.X / MathF.Max(1, window.X), renderSize.Y / MathF.Max(1, window.Y));
        var at = Conversions.ToEngineScreen(GetMousePosition() * scale, renderSize.Y);
        if (raw != null) PollRaw(raw, at);
        else if (!Input.devicePointerIgnored)
        {
            bool held = IsMouseButtonDown(MouseButton.Left);
            // A press and release inside one frame would otherwise be lost between two polls.
            if (IsMouseButtonPressed(MouseButton.Left) && !held) Input.FeedPointer(at, true);
            Input.FeedPointer(at, held);
        }

        // Raylib's key state only holds where each key ended up after the last poll, so a key pressed and released
        // in between looks untouched; its queue of presses still has it. Feed each queued press as a fresh one.
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        FullScreenAsked = false;
        for (int code = GetKeyPressed(); code != 0; code = GetKeyPressed())
        {
            var pressed = (KeyboardKey)code;
            if (pressed == KeyboardKey.F11 || alt && pressed is KeyboardKey.Enter or KeyboardKey.KpEnter)
            {
                FullScreenAsked = true;
                continue;
            }
            foreach (var (key, a, b) in keys)
            {
                if (pressed != a && pressed != b) continue;
                Input.FeedKey(key, false);
                Input.FeedKey(key, true);
            }
        }
        foreach (var (key, a, b) in keys)
        {
            // Alt+Enter belongs to the window: the game sees no Enter while Alt is held.
            bool down = IsKeyDown(a) || (b != KeyboardKey.Null && IsKeyDown(b));
            Input.FeedKey(key, down && !(alt && key == Key.Enter));
        }

        typed.Clear();
        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
            if (c >= 32) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0) Input.FeedText(typed.ToString());

        float wheel = GetMouseWheelMove();
        if (wheel != 0) Input.FeedScroll(wheel);
        PollPad();
    }

    /// <summary>The first gamepad; with none plugged in nothing is fed and the pad reads as absent.</summary>
    static void PollPad()
    {
        bool connected = IsGamepadAvailable(0);
        if (connected != padConnected)
        {
            padConnected = connected;
            DevLog.Write(connected ? $"Gamepad plugged in: {GetGamepadName_(0)}" : "Gamepad unplugged");
        }
        Input.FeedPadConnected(connected);
        if (!connected) return;
        foreach (var (button, raylib) in pad) Input.FeedPadButton(button, IsGamepadButtonDown(0, raylib));
        // Raylib's stick y grows downwards; the engine's grows up.
        Input.FeedPadStick(new Vector2(GetGamepadAxisMovement(0, GamepadAxis.LeftX), -GetGamepadAxisMovement(0, GamepadAxis.LeftY)));
    }

    /// <summary>Feeds every press and release the X server saw since the last poll, in order, so a tap inside one
    /// frame still goes down and up. A press counts only over the window; its release counts wherever it is.</summary>
    static void PollRaw(RawButtons raw, Vector2 at)
    {
        bool over = IsCursorOnScreen();
        while (raw.TryTake(out bool press))
        {
            if (press && !over || press == raw.Held) continue;
            raw.Held = press;
            if (!Input.devicePointerIgnored) Input.FeedPointer(at, press);
        }
        if (!Input.devicePointerIgnored) Input.FeedPointer(at, raw.Held);
    }
}
