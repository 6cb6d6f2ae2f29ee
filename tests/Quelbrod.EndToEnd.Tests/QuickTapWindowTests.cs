using System.Numerics;
using System.Runtime.InteropServices;
using Quelbrod.Engine;
using Quelbrod.Engine.Raylib;
using Quelbrod.Engine.Storage;
using Quelbrod.Game.Scene;
using Quelbrod.Game.Ui;
using Raylib_cs;

namespace Quelbrod.EndToEnd.Tests;

/// <summary>A press and release of the real mouse that both land between two frames, as a touchpad tap does, still
/// presses the button under the pointer.</summary>
[Collection(InProcess.Name)]
public sealed class QuickTapWindowTests
{
    [WindowFact]
    public void A_press_and_release_inside_one_frame_presses_the_button_under_the_pointer_and_one_beside_the_window_does_not()
    {
        using var app = new App();
        using var host = new EngineHost(4) { Store = new KeyValueStore() };
        using var window = new RaylibBackend("Quelbrod quick tap test", 540, 960);
        Assert.True(window.ReadsRawButtons, "no XInput2 raw buttons on this display, so taps inside one frame are lost");
        using var mouse = FakeMouse.Open();
        Input.devicePointerIgnored = false;
        GameScene.Install(host, new GameLaunch(4, null, null, null, app.DataDir));
        var play = new WindowDriver(host, window);
        Assert.True(play.Until(() => UI.Instance.IsAlive() && UI.Instance!.currentActivePage?.Name == "Menu" && !Navigation.Instance!.isLoading, 20),
            "the menu never came up");
        play.Seconds(1);

        var settings = host.Objects.Single(o => o.ActiveInHierarchy && o.Name == "Settings");
        var at = play.ScreenOf(settings.Transform.GameObject);
        var corner = Raylib.GetWindowPosition();
        var over = ((int)(corner.X + at.X), (int)(corner.Y + host.ScreenSize.Y - at.Y));
        PointAtSettings();

        // A tap beside the window is another program's, though the window last saw the pointer over SETTINGS.
        mouse.MoveTo((int)(corner.X + host.ScreenSize.X + 20), over.Item2);
        play.Frames(5);
        mouse.Tap();
        Thread.Sleep(150);
        play.Frames(30);
        Assert.False(SettingsOpen(), "a tap outside the window pressed SETTINGS");

        PointAtSettings();

        // Both events reach the window before its next poll: raylib's button state reads up at both polls.
        mouse.Tap();
        Thread.Sleep(150);
        play.Frame();
        Assert.True(Input.pointerDown, "the tap's press did not reach the frame after it");
        Assert.True(play.Until(SettingsOpen, 2), "the tap did not press SETTINGS");
        Assert.Empty(host.Errors);

        bool SettingsOpen() => host.Objects.Any(o => o.ActiveInHierarchy && o.Name == "SettingsBack");

        // Other tests' game windows open on this display too, in the middle of it as this one: this one comes to
        // the top, and the pointer is over it, before each tap.
        void PointAtSettings()
        {
            for (int i = 0; i < 20; i++)
            {
                Raylib.SetWindowFocused();
                mouse.MoveTo(over.Item1, over.Item2);
                play.Frames(3);
                if (Raylib.IsCursorOnScreen()) return;
                Thread.Sleep(50);
            }
            Assert.Fail("the pointer never came over the window");
        }
    }

    /// <summary>The X server's test extension on a connection of the test's own: input as if from the real mouse.</summary>
    sealed class FakeMouse : IDisposable
    {
        readonly IntPtr display;

        FakeMouse(IntPtr display) => this.display = display;

        public static FakeMouse Open()
        {
            var display = XOpenDisplay(IntPtr.Zero);
            Assert.True(display != IntPtr.Zero, "no X display for the test extension");
            Assert.True(XTestQueryExtension(display, out _, out _, out _, out _), "the X server has no XTEST");
            return new FakeMouse(display);
        }

        public void MoveTo(int x, int y)
        {
            XTestFakeMotionEvent(display, -1, x, y, 0);
            XSync(display, false);
        }

        public void Tap()
        {
            XTestFakeButtonEvent(display, 1, true, 0);
            XTestFakeButtonEvent(display, 1, false, 0);
            XSync(display, false);
        }

        public void Dispose() => XCloseDisplay(display);

        [DllImport("libX11.so.6")] static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, bool discard);
        [DllImport("libXtst.so.6")] static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
        [DllImport("libXtst.so.6")] static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);
        [DllImport("libXtst.so.6")] static extern int XTestFakeButtonEvent(IntPtr display, uint button, bool isPress, nuint delay);
    }
}
