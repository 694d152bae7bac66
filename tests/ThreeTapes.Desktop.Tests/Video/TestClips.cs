using ThreeTapes.Desktop.Video;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Desktop.Tests.Video;

/// <summary>
/// The committed test clips in content/clips/test: bars.webm (1280x720, 30 fps, 3 s: red, green, blue,
/// one second each), counter.webm (1280x720, 30 fps, 3 s, each frame showing its number, with a tone),
/// one-frame.webm (a single red frame) and corrupt.webm (bytes that are no video).
/// </summary>
public static class TestClips
{
    private static readonly Lazy<string> _folder = new(Locate);

    public static string Bars => Path.Combine(_folder.Value, "bars.webm");
    public static string Counter => Path.Combine(_folder.Value, "counter.webm");
    public static string Corrupt => Path.Combine(_folder.Value, "corrupt.webm");
    public static string OneFrame => Path.Combine(_folder.Value, "one-frame.webm");
    public static string Missing => Path.Combine(_folder.Value, "no-such-clip.webm");

    /// <summary>The number a frame of <see cref="Counter"/> shows: 7 squares in a row, bit 0 leftmost, white for 1.</summary>
    public static int CounterNumber(in VideoFrame frame)
    {
        var number = 0;
        for (var bit = 0; bit < 7; bit++)
        {
            var x = (80 + bit * 160 + 40) * frame.Width / 1280;
            if (Rgba.At(frame, x, 360 * frame.Height / 720).R > 128) number |= 1 << bit;
        }
        return number;
    }

    public static string RepositoryRoot => Repository.Root;

    private static string Locate()
    {
        var folder = Path.Combine(RepositoryRoot, "content", "clips", "test");
        if (!File.Exists(Path.Combine(folder, "bars.webm")) || !File.Exists(Path.Combine(folder, "corrupt.webm")))
            throw new InvalidOperationException($"The test clips are missing from {folder}.");
        return folder;
    }
}
