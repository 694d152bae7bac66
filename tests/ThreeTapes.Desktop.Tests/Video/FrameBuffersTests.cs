/*
 * Checks how FrameBuffers hands pictures from the decoding side to the renderer, without any video
 * being decoded. Decode stands in for the decoder: it locks a buffer and finishes it as published,
 * held or discarded. TryTake then plays the renderer, and the tests compare buffer addresses to
 * tell which picture came out. The last test covers the size chosen for decoding.
 */
using ThreeTapes.Desktop.Video;

namespace ThreeTapes.Desktop.Tests.Video;

public sealed class FrameBuffersTests
{
    [Fact]
    public void DecodingNeverWritesIntoTheFrameBeingUploadedAndOnlyTheNewestFrameIsTaken()
    {
        using var frames = new FrameBuffers(64, 2);
        var first = Decode(frames, FrameRouting.Publish);
        var writtenDuringUpload = new List<IntPtr>();
        IntPtr uploaded = 0;

        Assert.True(frames.TryTake((in VideoFrame frame) =>
        {
            uploaded = frame.Pixels;
            Assert.Equal((64, 2), (frame.Width, frame.Height));
            // Decoding inside the callback keeps the taken buffer in use throughout, so handing it
            // out again would put its address in the list.
            for (var i = 0; i < 5; i++) writtenDuringUpload.Add(Decode(frames, FrameRouting.Publish));
        }));

        Assert.Equal(first, uploaded);
        Assert.DoesNotContain(uploaded, writtenDuringUpload);
        IntPtr newest = 0;
        Assert.True(frames.TryTake((in VideoFrame frame) => newest = frame.Pixels));
        Assert.Equal(writtenDuringUpload[^1], newest);
        Assert.False(frames.TryTake((in VideoFrame _) => { }));
    }

    [Fact]
    public void PublishedFramesReplacedBeforeTheyWereTakenAreCountedAsDropped()
    {
        using var frames = new FrameBuffers(64, 2);
        Decode(frames, FrameRouting.Publish);
        Assert.True(frames.TryTake((in VideoFrame _) => { }));
        Decode(frames, FrameRouting.Discard);
        // The first frame was taken and the second discarded, so neither counts as replaced.
        Assert.Equal(0, frames.FramesReplaced);

        // Five frames while the renderer takes none: four never reach the screen.
        for (var i = 0; i < 5; i++) Decode(frames, FrameRouting.Publish);
        Assert.True(frames.TryTake((in VideoFrame _) => { }));
        // Five published less the one taken leaves four.
        Assert.Equal(4, frames.FramesReplaced);

        // A released held frame replacing an untaken one drops that one too.
        Decode(frames, FrameRouting.Publish);
        Decode(frames, FrameRouting.Hold);
        frames.ReleaseHeld();
        Assert.Equal(5, frames.FramesReplaced);
        // One, then five, then one published directly, plus the released held frame, make eight;
        // the discarded one does not count.
        Assert.Equal(8, frames.FramesPublished);
    }

    [Fact]
    public void AHeldFrameIsKeptSafeAndShownOnlyOnceReleased()
    {
        using var frames = new FrameBuffers(64, 2);
        var held = Decode(frames, FrameRouting.Hold);
        // Four more decodes must each get some other buffer, as the held one stays reserved until
        // its release.
        for (var i = 0; i < 4; i++) Assert.NotEqual(held, Decode(frames, FrameRouting.Discard));
        Assert.False(frames.TryTake((in VideoFrame _) => { }));

        frames.ReleaseHeld();

        IntPtr shown = 0;
        Assert.True(frames.TryTake((in VideoFrame frame) => shown = frame.Pixels));
        Assert.Equal(held, shown);
        // The pixel address has to be a multiple of 32 bytes.
        Assert.Equal(0, (long)shown % 32);
    }

    [Theory]
    [InlineData(1280, 720, 1280, 720)]
    [InlineData(640, 360, 640, 360)]
    [InlineData(1000, 562, 1024, 576)]
    [InlineData(3840, 2160, 1920, 1080)]
    [InlineData(0, 0, 1280, 720)]
    public void DecodedSizesHaveWidthsInStepsOf32AndKeepTheAspect(int width, int height, int expectedWidth, int expectedHeight)
    {
        // For example, 1000 goes up to 1024 (32 steps of 32), and 562 * 1.024 is about 575.5,
        // giving 576. A size of 0 by 0 falls back to 1280 by 720.
        Assert.Equal((expectedWidth, expectedHeight), FrameSize.For(width, height));
    }

    private static IntPtr Decode(FrameBuffers frames, FrameRouting routing)
    {
        // Nothing is written to the pixels; the address alone identifies the frame.
        var index = frames.Lock(out var pixels);
        frames.Finish(index, routing);
        return pixels;
    }
}
