using System.Runtime.InteropServices;

namespace ThreeTapes.Desktop.Input;

/// <summary>
/// Counts the left mouse button's presses and releases as the X server reports them (XInput 2's raw button
/// events of the master pointer, on a connection of its own, which any number of programs may ask for), so a click whose press and
/// release reach the window inside one read of its events is not lost: raylib keeps only the button's state, and
/// sees such a click as nothing at all. Raw events name no window; the caller counts them only while the pointer
/// is over the game's window. Everything here is best effort: without X, libXi or XInput 2 there is no instance.
/// Main thread.
/// </summary>
internal sealed unsafe class X11ButtonTaps : IDisposable
{
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15, XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private int _presses, _releases;
    private (int Presses, int Releases) _settled;

    private X11ButtonTaps(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    public static X11ButtonTaps? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int opcode, firstEvent, firstError, major = 2, minor = 2;
            // 2.1 and later send raw events whoever holds the pointer's grab (the window's own connection takes one
            // with each press); the master pointer's come once per press, whichever device made it.
            if (XQueryExtension(display, "XInputExtension", &opcode, &firstEvent, &firstError) == 0
                || XIQueryVersion(display, &major, &minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[3];
            bits[XiRawButtonPress >> 3] |= 1 << (XiRawButtonPress & 7);
            bits[XiRawButtonRelease >> 3] |= 1 << (XiRawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XiAllMasterDevices, MaskLength = 3, Mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11ButtonTaps(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    /// <summary>Reads what came since the last call and returns the counts as they stood at the previous call:
    /// the window reads its own connection before this one, so a press counted here can still reach it on its
    /// next read, and only what it has had a read to see is handed on.</summary>
    public (int Presses, int Releases) Poll()
    {
        var settled = _settled;
        var ev = stackalloc byte[192]; // an XEvent
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode) continue;
            var evtype = *(int*)(ev + 36);
            if (evtype is not (XiRawButtonPress or XiRawButtonRelease) || XGetEventData(_display, ev) == 0) continue;
            var data = *(byte**)(ev + 48);
            var detail = *(int*)(data + 56); // XIRawEvent.detail: the button
            XFreeEventData(_display, ev);
            if (detail != LeftButton) continue;
            if (evtype == XiRawButtonPress) _presses++;
            else _releases++;
        }
        _settled = (_presses, _releases);
        return settled;
    }

    public void Dispose() => XCloseDisplay(_display);

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    private const string X11 = "libX11.so.6", Xi = "libXi.so.6";
    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, int* opcode, int* firstEvent, int* firstError);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, int* major, int* minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
}
