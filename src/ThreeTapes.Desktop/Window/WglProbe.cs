using System.Runtime.InteropServices;

namespace ThreeTapes.Desktop.Window;

/// <summary>
/// Windows' side of the display check: raylib asks for an OpenGL 3.3 core context, and when the graphics
/// driver cannot give one (a virtual machine's basic display adapter, an old chip or driver) its window
/// creation goes on with no window and crashes. This makes such a context on a hidden window of its own
/// first and drops it again.
/// </summary>
internal static class WglProbe
{
    private const string NoGl33 = "This system's graphics driver offers no OpenGL 3.3, which the game draws with; a newer graphics driver may.";

    /// <summary>Null when an OpenGL 3.3 core context can be made; otherwise why not.</summary>
    public static string? Problem()
    {
        try { return Ask(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "The system's OpenGL library (opengl32.dll) is missing, so no window can open.";
        }
    }

    private static string? Ask()
    {
        // The predefined STATIC class needs no registering; the window is never shown.
        var window = User32.CreateWindowExW(0, "STATIC", "", User32.Popup, 0, 0, 1, 1, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        if (window == IntPtr.Zero) return "No window could be created on this desktop.";
        var dc = User32.GetDC(window);
        var legacy = IntPtr.Zero;
        try
        {
            var format = new Gdi32.PixelFormat
            {
                Size = (ushort)Marshal.SizeOf<Gdi32.PixelFormat>(), Version = 1,
                Flags = Gdi32.DrawToWindow | Gdi32.SupportOpenGl | Gdi32.DoubleBuffer,
                ColorBits = 32, DepthBits = 24, StencilBits = 8,
            };
            var index = Gdi32.ChoosePixelFormat(dc, ref format);
            if (index == 0 || !Gdi32.SetPixelFormat(dc, index, ref format)) return NoGl33;
            // wglCreateContextAttribsARB, which asks for a version, is found through a current plain context.
            legacy = Wgl.wglCreateContext(dc);
            if (legacy == IntPtr.Zero || !Wgl.wglMakeCurrent(dc, legacy)) return NoGl33;
            var create = Wgl.wglGetProcAddress("wglCreateContextAttribsARB");
            if (create == IntPtr.Zero) return NoGl33;
            int[] version = [Wgl.ContextMajorVersion, 3, Wgl.ContextMinorVersion, 3, Wgl.ContextProfileMask, Wgl.CoreProfileBit, 0];
            var context = Marshal.GetDelegateForFunctionPointer<Wgl.CreateContextAttribs>(create)(dc, IntPtr.Zero, version);
            if (context == IntPtr.Zero) return NoGl33;
            Wgl.wglMakeCurrent(IntPtr.Zero, IntPtr.Zero);
            Wgl.wglDeleteContext(context);
            return null;
        }
        finally
        {
            Wgl.wglMakeCurrent(IntPtr.Zero, IntPtr.Zero);
            if (legacy != IntPtr.Zero) Wgl.wglDeleteContext(legacy);
            User32.ReleaseDC(window, dc);
            User32.DestroyWindow(window);
        }
    }

    private static class User32
    {
        private const string Library = "user32.dll";
        public const uint Popup = 0x80000000;
        [DllImport(Library, CharSet = CharSet.Unicode)]
        public static extern IntPtr CreateWindowExW(uint exStyle, string className, string title, uint style, int x, int y, int width, int height,
            IntPtr parent, IntPtr menu, IntPtr instance, IntPtr param);
        [DllImport(Library)] public static extern IntPtr GetDC(IntPtr window);
        [DllImport(Library)] public static extern int ReleaseDC(IntPtr window, IntPtr dc);
        [DllImport(Library)] public static extern bool DestroyWindow(IntPtr window);
    }

    private static class Gdi32
    {
        private const string Library = "gdi32.dll";
        public const uint DoubleBuffer = 0x1, DrawToWindow = 0x4, SupportOpenGl = 0x20;

        /// <summary>PIXELFORMATDESCRIPTOR (40 bytes).</summary>
        [StructLayout(LayoutKind.Sequential)]
        public struct PixelFormat
        {
            public ushort Size, Version;
            public uint Flags;
            public byte PixelType, ColorBits, RedBits, RedShift, GreenBits, GreenShift, BlueBits, BlueShift, AlphaBits, AlphaShift;
            public byte AccumBits, AccumRedBits, AccumGreenBits, AccumBlueBits, AccumAlphaBits, DepthBits, StencilBits, AuxBuffers, LayerType, Reserved;
            public uint LayerMask, VisibleMask, DamageMask;
        }

        [DllImport(Library)] public static extern int ChoosePixelFormat(IntPtr dc, ref PixelFormat format);
        [DllImport(Library)] public static extern bool SetPixelFormat(IntPtr dc, int index, ref PixelFormat format);
    }

    private static class Wgl
    {
        private const string Library = "opengl32.dll";
        // From WGL_ARB_create_context and WGL_ARB_create_context_profile.
        public const int ContextMajorVersion = 0x2091, ContextMinorVersion = 0x2092, ContextProfileMask = 0x9126, CoreProfileBit = 0x1;

        [DllImport(Library)] public static extern IntPtr wglCreateContext(IntPtr dc);
        [DllImport(Library)] public static extern bool wglMakeCurrent(IntPtr dc, IntPtr context);
        [DllImport(Library)] public static extern bool wglDeleteContext(IntPtr context);
        [DllImport(Library)] public static extern IntPtr wglGetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);

        [UnmanagedFunctionPointer(CallingConvention.Winapi)]
        public delegate IntPtr CreateContextAttribs(IntPtr dc, IntPtr shareContext, int[] attributes);
    }
}
