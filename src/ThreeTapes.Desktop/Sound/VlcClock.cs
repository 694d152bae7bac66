using System.Runtime.InteropServices;

namespace ThreeTapes.Desktop.Sound;

/// <summary>libVLC's clock, in microseconds: the time base of the stamps on the sound it hands over.</summary>
internal static unsafe class VlcClock
{
    private static readonly delegate* unmanaged<long> _clock = Find();

    public static bool IsAvailable => _clock != null;

    public static long Now => _clock();

    private static delegate* unmanaged<long> Find()
    {
        foreach (var name in new[] { "libvlc.so.5", "libvlc.so" })
            if (NativeLibrary.TryLoad(name, out var library) && NativeLibrary.TryGetExport(library, "libvlc_clock", out var clock))
                return (delegate* unmanaged<long>)clock;
        return null;
    }
}
