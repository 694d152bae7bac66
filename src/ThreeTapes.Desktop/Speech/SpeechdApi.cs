using System.Runtime.InteropServices;

namespace ThreeTapes.Desktop.Speech;

/// <summary>The few calls of libspeechd (speech-dispatcher's client library) self-voicing makes: open a
/// connection, say a text, cancel what is being said, close. Every call waits for the server's answer, so they
/// are made on the speech worker only, never on the main thread.</summary>
internal static unsafe partial class SpeechdApi
{
    public const string Library = "libspeechd.so.2";

    // SPDConnectionMode, SPDConnectionMethod, SPDDataMode, SPDPriority. "Message" texts wait their turn one after
    // another; "text" ones would drop every one still waiting when the next came.
    public const int ModeSingle = 0;
    public const int MethodUnixSocket = 0;
    public const int DataText = 0;
    public const int PriorityMessage = 2;

    [StructLayout(LayoutKind.Sequential)]
    public struct ConnectionAddress
    {
        public int Method;
        public IntPtr UnixSocketName;
        public IntPtr InetSocketHost;
        public int InetSocketPort;
        public IntPtr DbusBus;
    }

    [LibraryImport(Library, EntryPoint = "spd_open2", StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr Open2(string clientName, string connectionName, string? userName, int mode,
                                       ConnectionAddress* address, int autospawn, out IntPtr error);

    [LibraryImport(Library, EntryPoint = "spd_set_data_mode")]
    public static partial int SetDataMode(IntPtr connection, int mode);

    [LibraryImport(Library, EntryPoint = "spd_say", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Say(IntPtr connection, int priority, string text);

    [LibraryImport(Library, EntryPoint = "spd_cancel")]
    public static partial int Cancel(IntPtr connection);

    [LibraryImport(Library, EntryPoint = "spd_close")]
    public static partial void Close(IntPtr connection);
}
