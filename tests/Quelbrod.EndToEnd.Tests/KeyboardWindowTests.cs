/*
 * Plays the start of an offline match in a real window, with the game running in the test's own
 * process and its keys arriving through the X server. The test taps a key through FakeKeyboard,
 * WindowDriver runs frames until the game's state shows the effect, and screenshots are taken
 * along the way. Press ties these together, so a key that does nothing ends as a false result
 * after a timeout. The steps build on each other: the window needs the pointer and focus before
 * any key, and the match must reach the local player's turn before the dice keys count. The focus
 * ring is checked last, from a picture saved while the menu was up.
 */
using System.Runtime.InteropServices;
using Quelbrod.Engine;
using Quelbrod.Engine.Raylib;
using Quelbrod.Engine.Storage;
using Quelbrod.Engine.UI;
using Quelbrod.Game.Match;
using Quelbrod.Game.Scene;
using Quelbrod.Game.Ui;
using Quelbrod.Game.Ui.Pages;
using Raylib_cs;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>Real key presses from the X server, in a window: the focus ring on the menu, a match started with Enter,
/// the dice picked, aimed and thrown with keys, and Escape in and out of the leave question.</summary>
[Collection(InProcess.Name)]
public sealed class KeyboardWindowTests
{
    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1200, 700)]
    [InlineData(400, 1000)]
    public void A_match_is_started_and_played_from_the_keyboard_alone(int width, int height)
    {
        // Disposal runs in reverse order of declaration: the keyboard connection closes first,
        // then the window and the host, and the app's folder, which holds the store and the shots,
        // goes last.
        using var app = new App();
        var store = new KeyValueStore(Path.Combine(app.DataDir, "store.json"));
        store.SetString("pro_mng_p_name", "Keys");
        using var host = new EngineHost(6) { Store = store };
        using var window = new RaylibBackend("Quelbrod keyboard test", width, height);
        using var keyboard = FakeKeyboard.Open();
        var shots = Path.Combine(app.Folder, "shots");
        Directory.CreateDirectory(shots);
        // Only the keyboard plays: the real pointer is moved over the window for the keys' sake and must press nothing.
        Input.devicePointerIgnored = true;
        try
        {
            GameScene.Install(host, new GameLaunch(6, null, null, null, app.DataDir));
            var play = new WindowDriver(host, window);
            Assert.True(play.Until(() => UI.Instance.IsAlive() && UI.Instance!.currentActivePage?.Name == "Menu" && !Navigation.Instance!.isLoading, 20),
                "the menu never came up");
            play.Seconds(1);
            var corner = Raylib.GetWindowPosition();
            // The fake pointer takes screen coordinates, so the window's corner is added to its
            // half size: a 540x960 window at (100, 50) gets the pointer at (370, 530).
            keyboard.PointAt((int)corner.X + width / 2, (int)corner.Y + height / 2);
            Raylib.SetWindowFocused();
            play.Frames(3);

            // Without this baseline, the wait after the first Tab could pass on a ring that was
            // there from the start.
            Assert.Null(host.UI.FocusRing);
            play.Shot(Path.Combine(shots, $"menu-{width}x{height}.png"));
            Assert.True(Press(play, keyboard, "Tab", () => host.UI.FocusRing != null), "Tab showed no focus ring");
            // The number of controls before the button is not fixed here, so Tab repeats until the
            // focus lands on it, 30 times at most; the assertion after the loop reports a button
            // never reached.
            for (int i = 0; i < 30 && host.UI.FocusedControl?.GameObject.Name != "PlayOffline"; i++)
                Press(play, keyboard, "Tab", () => true);
            Assert.Equal("PlayOffline", host.UI.FocusedControl?.GameObject.Name);
            var ringShot = Path.Combine(shots, $"menu-focus-{width}x{height}.png");
            play.Shot(ringShot);
            // Taken while the menu is still showing, because the pixels are only examined after
            // the match has replaced it.
            var ringAround = play.ScreenRect(host.UI.FocusedControl!.GameObject);

            Assert.True(Press(play, keyboard, "Return", () => GlobalData.isInGamePlay), "Enter did not start the match");
            // A lambda, so the view is looked up afresh at each use; it may only be called once a
            // match exists, which the null-tolerant wait below establishes.
            var self = () => Controllers.self!.playerController.selfPlayerView;
            // The turn alone is not enough: the first power button must also be reachable in the
            // UI before a dice key is sent.
            Assert.True(play.Until(() => Controllers.self?.playerController.selfPlayerView is { } v && v.IsAlive()
                                         && Controllers.self.playerController.currentTurn == v.side
                                         && UIGamePlay.Instance?.powerButtons[0] is { } single && host.UI.IsReachable(single), 40),
                "the local player's turn never came");
            play.Seconds(0.5f);

            Assert.True(Press(play, keyboard, "1", () => self().readyToSwipe, 2), "1 did not take the single die");
            Press(play, keyboard, "Right", () => true);
            Press(play, keyboard, "Right", () => true);
            Assert.True(self().GameObject.Find("AimArrow")?.ActiveSelf, "no arrow shows the aim");
            play.Shot(Path.Combine(shots, $"match-aim-{width}x{height}.png"));

            Assert.True(Press(play, keyboard, "Escape", PopUp.IsOpen), "Escape did not ask to leave");
            play.Seconds(0.6f);
            Press(play, keyboard, "Down", () => true);
            play.Shot(Path.Combine(shots, $"leave-focus-{width}x{height}.png"));
            Assert.NotNull(host.UI.FocusRing);
            Assert.True(Press(play, keyboard, "Escape", () => !PopUp.IsOpen()), "Escape did not close the question");
            play.Seconds(0.6f);

            // -1 means nothing read yet. The sink goes in before the throw so the line cannot be
            // missed; "Dice result 4 for side 1" split at spaces has 4 at index 2.
            int read = -1;
            DevLog.AddSink(l => { if (l.StartsWith("Dice result ") && l.EndsWith("for side 1")) read = int.Parse(l.Split(' ')[2]); });
            try
            {
                Assert.True(Press(play, keyboard, "space", () => self().singleDiceView.diceView.isThrown), "Space did not throw");
                Assert.True(play.Until(() => read >= 0, 20), "the thrown die was never read");
            }
            finally { DevLog.ClearSinks(); }
            Assert.InRange(read, 1, 6);
            Assert.Empty(host.Errors);
            Shots.CheckAndKeep(shots);
            AssertRingDrawn(ringShot, ringAround);
        }
        finally
        {
            // The flag is static and would otherwise carry over into later tests in the same
            // process.
            Input.devicePointerIgnored = false;
        }
    }

    /// <summary>Presses and lets go of a key, then runs frames until <paramref name="done"/> (at most a few seconds).</summary>
    static bool Press(WindowDriver play, FakeKeyboard keyboard, string key, Func<bool> done, float seconds = 3)
    {
        keyboard.Tap(key);
        Thread.Sleep(30);
        // The window takes in the X server's events as it ends drawing a frame: the next frame's poll has them.
        play.Frames(2);
        return play.Until(done, seconds);
    }

    /// <summary>Gold pixels just outside the focused button's edges, on at least three of its sides.</summary>
    static void AssertRingDrawn(string shot, (int X0, int Y0, int X1, int Y1) r)
    {
        var png = Png.Read(shot);
        bool Gold(int x, int y)
        {
            // A button close to the window's border sends the scan outside the picture; clamping
            // then rereads the border pixel instead of failing.
            var (red, green, blue) = png.Pixel(Math.Clamp(x, 0, png.Width - 1), Math.Clamp(y, 0, png.Height - 1));
            // The low blue limit is what tells gold from white: (255, 215, 0) passes, (255, 255,
            // 255) does not.
            return red > 200 && green > 170 && blue < 120;
        }
        bool Any(Func<int, (int, int)> at, int n)
        {
            for (int i = 0; i < n; i++) { var (x, y) = at(i); if (Gold(x, y)) return true; }
            return false;
        }
        // Each side is probed along one line, from its middle outwards for 16 pixels. For a button
        // at (100, 200) to (300, 260), the upper probe runs from (200, 199) to (200, 184).
        int midX = (r.X0 + r.X1) / 2, midY = (r.Y0 + r.Y1) / 2;
        int sides = 0;
        if (Any(i => (midX, r.Y0 - 1 - i), 16)) sides++;
        if (Any(i => (midX, r.Y1 + 1 + i), 16)) sides++;
        if (Any(i => (r.X0 - 1 - i, midY), 16)) sides++;
        if (Any(i => (r.X1 + 1 + i, midY), 16)) sides++;
        Assert.True(sides >= 3, $"the focus ring shows on {sides} of the button's sides in {shot}");
    }

    /// <summary>The X server's test extension on a connection of the test's own: keys as if from the real keyboard.</summary>
    sealed class FakeKeyboard : IDisposable
    {
        readonly IntPtr display;

        FakeKeyboard(IntPtr display) => this.display = display;

        public static FakeKeyboard Open()
        {
            // A null name makes Xlib take the display from the DISPLAY environment variable.
            var display = XOpenDisplay(IntPtr.Zero);
            Assert.True(display != IntPtr.Zero, "no X display for the test extension");
            Assert.True(XTestQueryExtension(display, out _, out _, out _, out _), "the X server has no XTEST");
            return new FakeKeyboard(display);
        }

        /// <summary>Keys go to the window under the pointer when no window holds the focus.</summary>
        public void PointAt(int x, int y)
        {
            // Screen -1 means the screen the pointer is already on. Xlib buffers requests, so
            // XSync sends them and waits until the server has handled them; false keeps any queued
            // events.
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XSync(display, false);
        }

        /// <param name="keysym">An X key name: "Tab", "Return", "Escape", "space", "Right", "1".</param>
        public void Tap(string keysym)
        {
            // Key names are case-sensitive, and an unknown one gives 0.
            var sym = XStringToKeysym(keysym);
            Assert.True(sym != 0, $"no key named {keysym}");
            // XTEST presses physical keys, so the symbol is translated through the server's
            // current keyboard layout.
            var code = XKeysymToKeycode(display, sym);
            // The release must follow the press, or the server would go on treating the key as
            // held down.
            XTestFakeKeyEvent(display, code, true, 0);
            XTestFakeKeyEvent(display, code, false, 0);
            XSync(display, false);
        }

        public void Dispose() => XCloseDisplay(display);

        /// <summary>
        /// In these signatures nuint stands for C's unsigned long, which is pointer-sized on Linux,
        /// and bool is marshalled as the four-byte integer that Xlib's Bool is.
        /// </summary>
        [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, bool discard);
        [DllImport("libX11.so.6")] static extern nuint XStringToKeysym(string name);
        [DllImport("libX11.so.6")] static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);
        [DllImport("libXtst.so.6")] static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
        [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
        [DllImport("libXtst.so.6")] static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, bool isPress, nuint delay);
    }
}
