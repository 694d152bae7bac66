using ThreeTapes.Desktop.Video;

namespace ThreeTapes.Desktop.Tests.Video;

public sealed class FrameGateTests
{
    public static TheoryData<string, int, int[], int[], bool> FirstPlays => new()
    {
        // held frame, the play's pictures, what the renderer draws after the held one, held is frame 0 afterwards
        { "the play repeats the held frame 0", 0, [0, 1, 2], [1, 2], true },
        { "the play lost its own frame 0, which the held one stands in for", 0, [1, 2, 3], [1, 2, 3], true },
        // Steps back once: the price of showing frame 1 at once above, now that a preparation holds frame 0.
        { "the preparation held frame 1", 1, [0, 1, 2], [0, 1, 2], false },
    };

    [Theory]
    [MemberData(nameof(FirstPlays))]
    public void AFirstPlayShowsEveryPictureAfterTheHeldOneAndLearnsWhichIsFrameZero(
        string kind, int held, int[] play, int[] drawn, bool heldIsFrameZero)
    {
        using var frames = new FrameBuffers(64, 4);
        var gate = new FrameGate(frames, () => true);
        gate.Set(GateMode.HoldFirst);
        Show(gate, frames, held);
        frames.ReleaseHeld();
        Assert.Equal(held, Take(frames));

        gate.Set(GateMode.StartAfterHeld);
        var seen = new List<int>();
        foreach (var frame in play)
        {
            Show(gate, frames, frame);
            if (Take(frames) is { } taken) seen.Add(taken); // a renderer that keeps up takes each new one
        }

        Assert.True(drawn.SequenceEqual(seen), $"{kind}: drew {string.Join(",", seen)}");
        Assert.Equal(heldIsFrameZero, gate.HeldIsFrameZero);
        // The next preparation is known to be right when it holds frame 0, and only then.
        foreach (var (next, isZero) in new[] { (0, true), (1, false) })
        {
            gate.Set(GateMode.HoldFirst);
            Show(gate, frames, next);
            Assert.Equal(isZero, gate.HeldIsFrameZero);
            frames.DropHeld();
        }
    }

    [Fact]
    public void TwoNewPicturesBeforeAPauseHoldsAreBothShownTheSecondOnResume()
    {
        using var frames = new FrameBuffers(64, 4);
        var gate = new FrameGate(frames, () => true);
        gate.Set(GateMode.Publish);
        Show(gate, frames, 1);
        Assert.Equal(1, Take(frames));

        // The game pauses; on a busy machine libVLC hands over two more frames before its pause holds.
        gate.Set(GateMode.HoldAtPause);
        Show(gate, frames, 2);
        Show(gate, frames, 3);
        Assert.Equal(2, Take(frames));
        Assert.Null(Take(frames));

        // Resumed as the clip's player does: the held picture first, then what libVLC hands over next.
        frames.ReleaseHeld();
        gate.Set(GateMode.Publish);
        Assert.Equal(3, Take(frames));
        Show(gate, frames, 4);
        Assert.Equal(4, Take(frames));
    }

    /// <summary>libVLC's display of a picture showing <paramref name="frame"/>: every byte of it is the number.</summary>
    private static void Show(FrameGate gate, FrameBuffers frames, int frame)
    {
        var index = frames.Lock(out var pixels);
        unsafe { new Span<byte>((void*)pixels, (int)frames.ByteSize).Fill((byte)(frame + 1)); }
        gate.Finished(index);
    }

    private static int? Take(FrameBuffers frames)
    {
        int? frame = null;
        frames.TryTake((in VideoFrame f) => { unsafe { frame = *(byte*)f.Pixels - 1; } });
        return frame;
    }
}
