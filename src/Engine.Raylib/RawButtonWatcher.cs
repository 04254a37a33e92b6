/*
 * Opens a separate connection to the X server and listens on the root window for raw button
 * presses, which Poll hands over as flags. The constructor does the setup, and _display doubles as
 * the on/off switch: it is zero when the platform, a library or the extension is missing, and Poll
 * then only clears its output. Poll drains the queue without blocking and decodes each event in
 * the unmanaged _event buffer, which Dispose frees. The nested structs and imports must match the
 * C layouts and signatures of Xlib and XInput2.
 */
using System.Runtime.InteropServices;

namespace BreachPoint.Engine.Raylib;

/// Sees mouse-button presses that begin and end between two frames. Raylib keeps only the button's state at
/// each poll, so a click shorter than a frame never shows; on X11 the X input extension's raw events report
/// every press on a connection of our own. Elsewhere (or when the libraries are missing) it reports nothing.
internal sealed unsafe class RawButtonWatcher : IDisposable
{
    const int GenericEvent = 35;
    const int XIRawButtonPress = 15;
    const int XIAllMasterDevices = 1;

    nint _display;
    /// <summary>
    /// The extension's number on this server, given by XQueryExtension; Poll needs it to tell
    /// XInput events from other extensions' generic events.
    /// </summary>
    readonly int _opcode;
    readonly bool[] _pressed = new bool[3];
    readonly byte* _event;

    public RawButtonWatcher()
    {
        // Unmanaged memory keeps one address while Xlib writes into it. XEvent is a union padded
        // to 24 longs, so 192 bytes on 64-bit Linux.
        _event = (byte*)NativeMemory.AllocZeroed(192);
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            _display = X.XOpenDisplay(0);
            if (_display == 0) return;
            int ev, err, opcode;
            int major = 2, minor = 1;
            // Asks for version 2.1, from which raw events reach root-window listeners even while
            // another client holds a pointer grab. XIQueryVersion returns 0 for success, unlike
            // XQueryExtension, where 0 means absent.
            if (X.XQueryExtension(_display, "XInputExtension"u8, &opcode, &ev, &err) == 0 || Xi.XIQueryVersion(_display, &major, &minor) != 0)
            {
                Close();
                return;
            }
            _opcode = opcode;
            byte* mask = stackalloc byte[4];
            // One bit per event type: 15 >> 3 is byte 1 and 15 & 7 is bit 7, so mask[1] becomes
            // 0x80.
            mask[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            var em = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = mask };
            // Raw events are delivered to root windows only, so the selection is made there and
            // not on the game's window.
            Xi.XISelectEvents(_display, X.XDefaultRootWindow(_display), &em, 1);
            X.XFlush(_display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _display = 0;
        }
    }

    /// True when raw presses can be seen on this desktop.
    public bool active => _display != 0;

    /// Reads the presses that arrived since the last call; button 0 left, 1 right, 2 middle.
    public void Poll(Span<bool> pressed)
    {
        pressed.Clear();
        if (_display == 0) return;
        // XNextEvent blocks on an empty queue, so XPending is asked before each read.
        while (X.XPending(_display) > 0)
        {
            X.XNextEvent(_display, _event);
            var cookie = (XGenericEventCookie*)_event;
            if (cookie->type != GenericEvent || cookie->extension != _opcode) continue;
            // The cookie arrives without its payload; data may be read only after this call
            // succeeds, and each success is paired with XFreeEventData below.
            if (X.XGetEventData(_display, cookie) == 0) continue;
            if (cookie->evtype == XIRawButtonPress)
            {
                int detail = ((XIRawEvent*)cookie->data)->detail;
                // X numbers the buttons 1 left, 2 middle, 3 right.
                int b = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                // Wheel steps come as buttons 4 and up, map to -1 and are dropped. The length test
                // allows a shorter span.
                if (b >= 0 && b < pressed.Length) pressed[b] = true;
            }
            X.XFreeEventData(_display, cookie);
        }
    }

    void Close()
    {
        if (_display != 0) X.XCloseDisplay(_display);
        // Zero makes a repeated Close harmless and turns active off.
        _display = 0;
    }

    public void Dispose()
    {
        Close();
        NativeMemory.Free(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    /// <summary>
    /// Sequential layout gives the C offsets, with nuint standing for unsigned long; a reordered
    /// field would make Poll read the wrong bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public int type;
        public nuint serial;
        public int send_event;
        public nint display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
        public int flags;
    }

    static class X
    {
        const string Lib = "libX11.so.6";
        [DllImport(Lib)] public static extern nint XOpenDisplay(nint name);
        [DllImport(Lib)] public static extern int XCloseDisplay(nint display);
        [DllImport(Lib)] public static extern nuint XDefaultRootWindow(nint display);
        [DllImport(Lib)] public static extern int XFlush(nint display);
        [DllImport(Lib)] public static extern int XPending(nint display);
        [DllImport(Lib)] public static extern int XNextEvent(nint display, byte* ev);
        [DllImport(Lib)] public static extern int XGetEventData(nint display, XGenericEventCookie* cookie);
        [DllImport(Lib)] public static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
        [DllImport(Lib)] static extern int XQueryExtension(nint display, byte* name, int* opcode, int* ev, int* err);

        public static int XQueryExtension(nint display, ReadOnlySpan<byte> name, int* opcode, int* ev, int* err)
        {
            // The span carries no terminator within its length, so the name is copied with a zero
            // byte added for C.
            Span<byte> z = stackalloc byte[name.Length + 1];
            name.CopyTo(z);
            z[^1] = 0;
            fixed (byte* p = z) return XQueryExtension(display, p, opcode, ev, err);
        }
    }

    static class Xi
    {
        const string Lib = "libXi.so.6";
        [DllImport(Lib)] public static extern int XIQueryVersion(nint display, int* major, int* minor);
        [DllImport(Lib)] public static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
    }
}
