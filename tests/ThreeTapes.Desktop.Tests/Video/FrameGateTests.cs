using System.Runtime.InteropServices;
using ThreeTapes.Desktop.Video;

namespace ThreeTapes.Desktop.Tests.Video;

public sealed class FrameGateTests
{
    [Fact]
    public void Two_new_pictures_before_a_pause_holds_are_both_shown_the_second_on_resume()
    {
        using var frames = new FrameBuffers(64, 2);
        var gate = new FrameGate(frames, () => true);
        gate.Set(GateMode.Publish);
        Show(frames, gate, 1);
        Assert.Equal(1, Take(frames));

        // The game pauses; on a busy machine libVLC hands over two more frames before its pause holds.
        gate.Set(GateMode.HoldAtPause);
        Show(frames, gate, 2);
        Show(frames, gate, 3);
        Assert.Equal(2, Take(frames));
        Assert.Null(Take(frames));

        // Resumed as the clip's player does: the held picture first, then what libVLC hands over next.
        frames.ReleaseHeld();
        gate.Set(GateMode.Publish);
        Assert.Equal(3, Take(frames));
        Show(frames, gate, 4);
        Assert.Equal(4, Take(frames));
    }

    /// <summary>libVLC's display thread: a picture whose every byte is <paramref name="number"/>.</summary>
    private static void Show(FrameBuffers frames, FrameGate gate, byte number)
    {
        var index = frames.Lock(out var pixels);
        var bytes = new byte[frames.ByteSize];
        Array.Fill(bytes, number);
        Marshal.Copy(bytes, 0, pixels, bytes.Length);
        gate.Finished(index);
    }

    private static int? Take(FrameBuffers frames)
    {
        int? number = null;
        frames.TryTake((pixels, _, _) => number = Marshal.ReadByte(pixels));
        return number;
    }
}
