using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ThreeTapes.Desktop.Window;

/// <summary>
/// What happens when the X display goes away under the window. Without handlers of ours, libX11 ends the process
/// itself: a lost connection (the server killed, <c>xdotool windowkill</c>) calls exit(1) from inside whatever
/// raylib call noticed it, and an X error (the window destroyed under us, <c>windowclose</c>) does the same from
/// the default error handler, cutting the trace mid-record. Neither can be returned from: libX11 exits when the
/// I/O handler returns, and carrying on after an error on the window's drawable trips an assertion inside
/// libxcb (measured: an abort, 134), and nothing may unwind through libX11's frames. So both handlers call
/// <c>onLost</c>, which writes the last line and seals the trace and the log on a whole record, and the process
/// then ends with the given exit code, leaving libVLC and the GL driver, whose clean-up would talk to the dead
/// display, to the kernel. Any X error counts: GLFW lends itself its own handler around the calls whose errors it
/// expects, so one that reaches ours was fatal before too.
/// </summary>
public static unsafe class DisplayConnection
{
    private const string Library = "libX11.so.6";

    private static Action<string>? _onLost;
    private static int _exitCode = 1;
    private static int _lost;

    /// <summary>Installs both handlers; call once the window is open (GLFW puts back what it finds when it borrows
    /// the error handler).</summary>
    public static void Watch(Action<string> onLost, int exitCode)
    {
        if (!OperatingSystem.IsLinux()) return;
        _onLost = onLost;
        _exitCode = exitCode;
        try
        {
            XSetIOErrorHandler(&OnConnectionLost);
            XSetErrorHandler(&OnError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnConnectionLost(IntPtr display)
    {
        Lost("the connection to the X server broke");
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        // XErrorEvent: type, display, resource id, serial, then the error code byte.
        var code = errorEvent == IntPtr.Zero ? 0 : Marshal.ReadByte(errorEvent, 32);
        Lost(code switch
        {
            3 => "the window was destroyed: X error BadWindow",
            9 => "the window was destroyed: X error BadDrawable",
            _ => $"the X server refused a request: X error {code}",
        });
        return 0;
    }

    private static void Lost(string why)
    {
        // Once: the stop line is written by the first handler, and a second error while it writes waits for the exit.
        if (Interlocked.Exchange(ref _lost, 1) == 0)
        {
            try { _onLost?.Invoke(why); }
            catch (Exception) { /* nothing may escape into libX11; the exit below still comes */ }
        }
        _exit(_exitCode);
    }

    [DllImport(Library)] private static extern IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);
    [DllImport(Library)] private static extern IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
    [DllImport("libc")] private static extern void _exit(int status);
}
