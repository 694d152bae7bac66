using System.Diagnostics;
using System.Runtime.InteropServices;
using ThreeTapes.Engine;

namespace ThreeTapes.Desktop.Window;

/// <summary>
/// Asks the X display whether the window can open on it, before raylib touches it: raylib's window
/// creation crashes in native code on a display that is missing, unreachable, has no 24-bit screen, no
/// OpenGL visual or no OpenGL 3.3 (the context raylib asks for), where a clear message is owed. The
/// connection is tried on a thread of its own, so a display that accepts the connection and then never
/// answers cannot hang the game either.
/// </summary>
public static class DisplayProbe
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Null when a window can open on <c>DISPLAY</c>; otherwise why not, naming DISPLAY.</summary>
    public static string? Problem(TimeSpan? timeout = null) => Start(timeout)();

    /// <summary>
    /// Starts asking now and hands back the wait for the answer (<see cref="Problem"/>'s), so that the game can
    /// go on starting meanwhile: making the OpenGL context takes some 30 ms.
    /// </summary>
    public static Func<string?> Start(TimeSpan? timeout = null)
    {
        if (OperatingSystem.IsWindows()) return OnItsOwnThread(WglProbe.Problem, timeout, "The graphics driver does not answer.");
        // Every Mac that runs the game has OpenGL 3.3 (4.1); there is no display to be without.
        if (!OperatingSystem.IsLinux()) return () => null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var wayland = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? ""
                : " The game's window needs X11; a Wayland desktop provides it through XWayland, which sets DISPLAY.";
            var missing = $"No display to open the window on (DISPLAY is not set).{wayland}";
            return () => missing;
        }
        return OnItsOwnThread(() => Ask(display), timeout, $"The display DISPLAY={Shown(display)} does not answer.");
    }

    private static Func<string?> OnItsOwnThread(Func<string?> ask, TimeSpan? timeout, string silent)
    {
        string? problem = null;
        var probe = new Thread(() => problem = ask()) { IsBackground = true, Name = "display probe" };
        var limit = Stopwatch.StartNew();
        probe.Start();
        return () =>
        {
            // A connection that never answers leaves the thread blocked in libX11; it ends with the process.
            var left = (timeout ?? DefaultTimeout) - limit.Elapsed;
            return probe.Join(left > TimeSpan.Zero ? left : TimeSpan.Zero) ? problem : silent;
        };
    }

    private static string? Ask(string display)
    {
        var name = $"DISPLAY={Shown(display)}";
        IntPtr connection;
        try { connection = X11.XOpenDisplay(display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "The X11 client library (libX11) is missing, so no window can open.";
        }
        if (connection == IntPtr.Zero) return $"The display {name} could not be opened.";
        string? problem;
        try
        {
            var screen = X11.XDefaultScreen(connection);
            var depth = X11.XDefaultDepth(connection, screen);
            problem = depth < 24 ? $"The display {name} has only {depth} bits of colour a pixel; the game needs 24."
                : GlProblem(connection, screen, name);
        }
        catch
        {
            X11.XCloseDisplay(connection);
            throw;
        }
        if (problem is null) Keep(connection);
        else X11.XCloseDisplay(connection);
        return problem;
    }

    private static readonly object KeptLock = new();
    private static IntPtr _kept;

    /// <summary>
    /// The first display that passed stays open, idle, for the rest of the process. Mesa loads its GL driver for a
    /// display and unloads it when the display closes; the window, opened right after the probe, would load it again.
    /// Once (a test run, the machine busy) that second load left the window with a context whose OpenGL 3.3
    /// functions were missing, and raylib died calling one inside its window creation. Kept open, the driver is
    /// loaded once.
    /// </summary>
    private static void Keep(IntPtr connection)
    {
        lock (KeptLock)
        {
            if (_kept == IntPtr.Zero)
            {
                _kept = connection;
                return;
            }
        }
        X11.XCloseDisplay(connection);
    }

    /// <summary>GLX is there, the screen has a true-colour visual, and an OpenGL 3.3 context can be made.</summary>
    private static string? GlProblem(IntPtr connection, int screen, string name)
    {
        var visual = new byte[128]; // XVisualInfo is 64 bytes on 64-bit systems; room to spare
        if (X11.XMatchVisualInfo(connection, screen, 24, X11.TrueColor, visual) == 0)
            return $"The display {name} has no 24-bit true-colour visual.";
        try
        {
            return Glx.glXQueryExtension(connection, out _, out _) == 0 ? $"The display {name} has no OpenGL (GLX)."
                : CoreContextProblem(connection, screen, name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "The OpenGL library (libGL) is missing, so no window can open.";
        }
    }

    /// <summary>
    /// raylib asks for an OpenGL 3.3 core context, and when it cannot have one (an old graphics chip or driver,
    /// GLX over a remote connection) its window creation goes on with no window and crashes. Making such a
    /// context here and dropping it again loads the GL driver early (the window would load it next anyway).
    /// </summary>
    private static string? CoreContextProblem(IntPtr connection, int screen, string name)
    {
        var noGl33 = $"The display {name} has no OpenGL 3.3, which the game draws with.";
        int[] wanted = [Glx.XRenderable, 1, Glx.DrawableType, Glx.WindowBit, Glx.RenderType, Glx.RgbaBit,
                        Glx.RedSize, 8, Glx.GreenSize, 8, Glx.BlueSize, 8, Glx.DoubleBuffer, 1, 0];
        var configs = Glx.glXChooseFBConfig(connection, screen, wanted, out var count);
        if (configs == IntPtr.Zero) return noGl33;
        try
        {
            var create = Glx.glXGetProcAddressARB("glXCreateContextAttribsARB");
            if (count == 0 || create == IntPtr.Zero) return noGl33;
            var createContext = Marshal.GetDelegateForFunctionPointer<Glx.CreateContextAttribs>(create);
            int[] version = [Glx.ContextMajorVersion, 3, Glx.ContextMinorVersion, 3, Glx.ContextProfileMask, Glx.CoreProfileBit, 0];
            // A refused context is reported as an X error, whose default handler ends the process: count them instead.
            // Nothing else speaks Xlib yet (the probe runs before libVLC and the window start).
            var errors = 0;
            X11.ErrorHandler handler = (_, _) => { errors++; return 0; };
            var previous = X11.XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(handler));
            IntPtr context;
            try
            {
                context = createContext(connection, Marshal.ReadIntPtr(configs), IntPtr.Zero, 1, version);
                X11.XSync(connection, 0);
            }
            finally
            {
                X11.XSetErrorHandler(previous);
                GC.KeepAlive(handler);
            }
            if (context != IntPtr.Zero) Glx.glXDestroyContext(connection, context);
            return context == IntPtr.Zero || errors > 0 ? noGl33 : null;
        }
        finally { X11.XFree(configs); }
    }

    /// <summary>The variable is outside input: quoted cut and with control characters escaped.</summary>
    private static string Shown(string value) => QuotedText.Of(value, maxLength: 60);

    private static class X11
    {
        private const string Library = "libX11.so.6";
        [DllImport(Library)] public static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
        [DllImport(Library)] public static extern int XCloseDisplay(IntPtr display);
        [DllImport(Library)] public static extern int XDefaultScreen(IntPtr display);
        [DllImport(Library)] public static extern int XDefaultDepth(IntPtr display, int screen);
        public const int TrueColor = 4;
        [DllImport(Library)] public static extern int XMatchVisualInfo(IntPtr display, int screen, int depth, int visualClass, byte[] info);
        [DllImport(Library)] public static extern int XFree(IntPtr data);
        [DllImport(Library)] public static extern int XSync(IntPtr display, int discard);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)] public delegate int ErrorHandler(IntPtr display, IntPtr errorEvent);
        /// <summary>Takes and returns handler function pointers (the previous one, to put back).</summary>
        [DllImport(Library)] public static extern IntPtr XSetErrorHandler(IntPtr handler);
    }

    private static class Glx
    {
        private const string Library = "libGL.so.1";
        /// <summary>An X11 Bool: nonzero for true.</summary>
        [DllImport(Library)]
        public static extern int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
        [DllImport(Library)] public static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);
        [DllImport(Library)] public static extern IntPtr glXGetProcAddressARB([MarshalAs(UnmanagedType.LPStr)] string name);
        [DllImport(Library)] public static extern void glXDestroyContext(IntPtr display, IntPtr context);
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        public delegate IntPtr CreateContextAttribs(IntPtr display, IntPtr config, IntPtr shareContext, int direct, int[] attributes);

        // From GL/glx.h and GLX_ARB_create_context.
        public const int XRenderable = 0x8012, DrawableType = 0x8010, WindowBit = 0x1, RenderType = 0x8011, RgbaBit = 0x1;
        public const int RedSize = 8, GreenSize = 9, BlueSize = 10, DoubleBuffer = 5;
        public const int ContextMajorVersion = 0x2091, ContextMinorVersion = 0x2092, ContextProfileMask = 0x9126, CoreProfileBit = 0x1;
    }
}
