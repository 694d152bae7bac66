/*
 * Reaches libX11 over a connection of its own to take a window away from the program that owns it.
 * Act opens the display, has Find search the window tree from the root down, and sends one request
 * against the match. False means that the display could not be opened or no title matched, so a
 * caller can try again later.
 */
using System.Runtime.InteropServices;

namespace ThreeTapes.Reliability.Tests.Hostile;

/// <summary>What <c>xdotool windowclose</c> and <c>windowkill</c> do, through libX11: destroy the game's window
/// under it, or make the server drop the game's connection.</summary>
public static class XWindows
{
    private const string Library = "libX11.so.6";

    /// <summary>Finds the window titled <paramref name="title"/> on the display and destroys it (or kills its
    /// client); false when no such window is there yet.</summary>
    public static bool Act(string display, string title, bool killClient)
    {
        var connection = XOpenDisplay(display);
        if (connection == IntPtr.Zero) return false;
        try
        {
            var window = Find(connection, XDefaultRootWindow(connection), title);
            if (window == IntPtr.Zero) return false;
            if (killClient) XKillClient(connection, window);
            else XDestroyWindow(connection, window);
            // Xlib queues requests on the client side. XSync sends them and waits until the server
            // has processed them, so the window or client has been dealt with before true is
            // returned; 0 keeps queued events.
            XSync(connection, 0);
            return true;
        }
        finally { XCloseDisplay(connection); }
    }

    /// <summary>
    /// Depth first: the window itself is compared before its children, the title must match
    /// exactly, and the first match ends the search. Zero means no match in this subtree.
    /// </summary>
    private static IntPtr Find(IntPtr connection, IntPtr window, string title)
    {
        if (XFetchName(connection, window, out var name) != 0 && name != IntPtr.Zero)
        {
            var text = Marshal.PtrToStringUTF8(name);
            // Xlib allocated the name, so it is freed here, after the managed copy was made.
            XFree(name);
            if (text == title) return window;
        }
        if (XQueryTree(connection, window, out _, out _, out var children, out var count) == 0) return IntPtr.Zero;
        try
        {
            for (var i = 0; i < count; i++)
            {
                // The list holds pointer-sized window ids: on a 64-bit system child 2 is read at
                // byte 16.
                var found = Find(connection, Marshal.ReadIntPtr(children, i * IntPtr.Size), title);
                if (found != IntPtr.Zero) return found;
            }
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
        return IntPtr.Zero;
    }

    [DllImport(Library)] private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport(Library)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(Library)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(Library)] private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out int count);
    [DllImport(Library)] private static extern int XFetchName(IntPtr display, IntPtr window, out IntPtr name);
    [DllImport(Library)] private static extern int XFree(IntPtr data);
    [DllImport(Library)] private static extern int XDestroyWindow(IntPtr display, IntPtr window);
    [DllImport(Library)] private static extern int XKillClient(IntPtr display, IntPtr resource);
    [DllImport(Library)] private static extern int XSync(IntPtr display, int discard);
}
