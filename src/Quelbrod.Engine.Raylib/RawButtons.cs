using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Quelbrod.Engine.Raylib;

/// <summary>
/// Every press and release of the left mouse button, in order, read from XInput2's raw button events on an X
/// connection of our own.
/// </summary>
/// <remarks>
/// raylib keeps only the button's state at each poll, so a press and release that land between two polls (a
/// touchpad tap sends both at once) leave no trace there. Raw events come for every press on the screen, whatever
/// window it was over: the caller keeps the presses that happened over the game's window. A worker thread owns the
/// connection from open to close and queues what it reads; <see cref="TryTake"/> drains it on the main thread.
/// Xlib locks each connection by itself since 1.8, and this one is never shared with the window's.
/// </remarks>
internal sealed class RawButtons : IDisposable
{
    const int GenericEvent = 35, XI_RawButtonPress = 15, XI_RawButtonRelease = 16, XIAllMasterDevices = 1;

    readonly ConcurrentQueue<bool> edges = new();
    readonly Thread worker;
    readonly TaskCompletionSource<string?> opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    volatile bool stopping;

    RawButtons()
    {
        worker = new Thread(Run) { IsBackground = true, Name = "X raw buttons" };
        worker.Start();
    }

    /// <summary>Starts reading where the window is an X11 one with XInput2; null, and the reason in the log, elsewhere.</summary>
    public static RawButtons? TryStart()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        // Under Wayland the window is a guest of Xwayland, whose raw events do not follow the desktop's pointer.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            DevLog.Write("Mouse: a Wayland session, so quick taps are read from the window's own button state");
            return null;
        }
        var reader = new RawButtons();
        var failure = reader.opened.Task.Wait(TimeSpan.FromSeconds(5)) ? reader.opened.Task.Result : "the X server did not answer in 5 s";
        if (failure == null) return reader;
        reader.Dispose();
        DevLog.Write($"Mouse: {failure}, so quick taps are read from the window's own button state");
        return null;
    }

    /// <summary>Whether the button is down as far as the game was told (read and written on the main thread).</summary>
    public bool Held { get; set; }

    /// <summary>The oldest press (true) or release (false) not yet taken.</summary>
    public bool TryTake(out bool press) => edges.TryDequeue(out press);

    void Run()
    {
        IntPtr display;
        try
        {
            display = X.XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            opened.SetResult("no libX11 or libXi");
            return;
        }
        if (display == IntPtr.Zero)
        {
            opened.SetResult("no X display to read raw buttons from");
            return;
        }
        try
        {
            var problem = Select(display, out int opcode, out var logical);
            opened.SetResult(problem);
            if (problem == null) Read(display, opcode, logical);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            opened.TrySetResult("no libXi");
        }
        finally
        {
            X.XCloseDisplay(display);
        }
    }

    static string? Select(IntPtr display, out int opcode, out byte[] logical)
    {
        logical = new byte[32];
        if (!X.XQueryExtension(display, "XInputExtension", out opcode, out _, out _)) return "the X server has no XInput";
        int major = 2, minor = 2;
        if (X.XIQueryVersion(display, ref major, ref minor) != 0 || major < 2) return "the X server's XInput is older than 2.0";
        // Raw events carry the device's button; the core mapping (a left-handed swap) turns it into the one the game means.
        int mapped = X.XGetPointerMapping(display, logical, logical.Length);
        for (int i = mapped; i < logical.Length; i++) logical[i] = (byte)(i + 1);
        var bits = new byte[4];
        bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
        bits[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
        var handle = GCHandle.Alloc(bits, GCHandleType.Pinned);
        try
        {
            var mask = new X.XIEventMask { deviceid = XIAllMasterDevices, mask_len = bits.Length, mask = handle.AddrOfPinnedObject() };
            X.XISelectEvents(display, X.XDefaultRootWindow(display), ref mask, 1);
        }
        finally
        {
            handle.Free();
        }
        X.XFlush(display);
        return null;
    }

    unsafe void Read(IntPtr display, int opcode, byte[] logical)
    {
        var buffer = stackalloc long[24]; // an XEvent
        var poll = new X.PollFd { fd = X.XConnectionNumber(display), events = 1 };
        while (!stopping)
        {
            if (X.XPending(display) == 0)
            {
                // Wake now and then to see whether the window closed.
                X.poll(ref poll, 1, 50);
                continue;
            }
            X.XNextEvent(display, (IntPtr)buffer);
            var cookie = (X.XGenericEventCookie*)buffer;
            if (cookie->type != GenericEvent || cookie->extension != opcode) continue;
            if (!X.XGetEventData(display, (IntPtr)cookie)) continue;
            try
            {
                if (cookie->evtype is not (XI_RawButtonPress or XI_RawButtonRelease)) continue;
                int button = ((X.XIRawEvent*)cookie->data)->detail;
                if (button >= 1 && button <= logical.Length && logical[button - 1] == 1)
                    edges.Enqueue(cookie->evtype == XI_RawButtonPress);
            }
            finally
            {
                X.XFreeEventData(display, (IntPtr)cookie);
            }
        }
    }

    public void Dispose()
    {
        stopping = true;
        worker.Join(TimeSpan.FromSeconds(1));
    }

    static class X
    {
        const string X11 = "libX11.so.6", Xi = "libXi.so.6";

        [StructLayout(LayoutKind.Sequential)]
        public struct XIEventMask
        {
            public int deviceid;
            public int mask_len;
            public IntPtr mask;
        }

        [StructLayout(LayoutKind.Sequential)]
        public struct XGenericEventCookie
        {
            public int type;
            public nuint serial;
            public int send_event;
            public IntPtr display;
            public int extension;
            public int evtype;
            public uint cookie;
            public IntPtr data;
        }

        [StructLayout(LayoutKind.Sequential)]
        public struct XIRawEvent
        {
            public int type;
            public nuint serial;
            public int send_event;
            public IntPtr display;
            public int extension;
            public int evtype;
            public nuint time;
            public int deviceid;
            public int sourceid;
            public int detail;
            public int flags;
        }

        [StructLayout(LayoutKind.Sequential)]
        public struct PollFd
        {
            public int fd;
            public short events;
            public short revents;
        }

        [DllImport(X11)] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport(X11)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(X11)] public static extern IntPtr XDefaultRootWindow(IntPtr display);
        [DllImport(X11)] public static extern int XConnectionNumber(IntPtr display);
        [DllImport(X11)] public static extern int XFlush(IntPtr display);
        [DllImport(X11)] public static extern int XPending(IntPtr display);
        [DllImport(X11)] public static extern int XNextEvent(IntPtr display, IntPtr e);
        [DllImport(X11)] public static extern int XGetPointerMapping(IntPtr display, byte[] map, int count);
        [DllImport(X11)] public static extern bool XGetEventData(IntPtr display, IntPtr cookie);
        [DllImport(X11)] public static extern void XFreeEventData(IntPtr display, IntPtr cookie);
        [DllImport(X11, CharSet = CharSet.Ansi)]
        public static extern bool XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
        [DllImport(Xi)] public static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
        [DllImport(Xi)] public static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);
        [DllImport("libc", SetLastError = true)] public static extern int poll(ref PollFd fds, nuint count, int timeout);
    }
}
