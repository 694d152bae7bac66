using System.Diagnostics;
using ThreeTapes.Desktop.Video;
using ThreeTapes.Engine;
using ThreeTapes.Testing.Hosting;

namespace ThreeTapes.Desktop.Tests.Video;

/// <summary>Drives a real backend the way the game loop does: once a frame on this thread, the hand-overs from
/// libVLC's side, then Update.</summary>
public sealed class VideoDriver : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    public VideoDriver(VlcVideoOptions? options = null)
    {
        Log = new Log(new Secrets());
        Log.AddSink(Capture);
        Dispatcher = new MainThreadDispatcher(Log);
        Backend = new VlcVideoBackend(Log, Dispatcher, options);
    }

    public Log Log { get; }
    public MainThreadDispatcher Dispatcher { get; }
    public CaptureLogSink Capture { get; } = new();
    public VlcVideoBackend Backend { get; }
    public bool GamePaused { get; set; }

    public VlcClip Open(string path) => (VlcClip)Backend.Open(path);

    /// <summary>Runs frames (about 60 a second of real time) until <paramref name="done"/> holds or the time is up.</summary>
    public bool RunUntil(Func<bool> done, double seconds = 10, double gameDelta = FrameSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            Frame(gameDelta);
            if (done()) return true;
            Thread.Sleep(5);
        }
        return false;
    }

    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    public void Frame(double gameDelta = FrameSeconds)
    {
        Dispatcher.Drain();
        Backend.Update(GamePaused ? 0 : gameDelta, GamePaused);
    }

    /// <summary>Takes the newest frame, if a new one arrived, and reads its centre pixel.</summary>
    public static Rgba? TakeCentre(VlcClip clip)
    {
        Rgba? centre = null;
        clip.TryTakeNewFrame((in VideoFrame frame) => centre = Rgba.At(frame, frame.Width / 2, frame.Height / 2));
        return centre;
    }

    /// <summary>Takes the newest frame of <see cref="TestClips.Counter"/>, if a new one arrived, and reads its number.</summary>
    public static int? TakeNumber(VlcClip clip)
    {
        int? number = null;
        clip.TryTakeNewFrame((in VideoFrame frame) => number = TestClips.CounterNumber(frame));
        return number;
    }

    /// <summary>Runs frames until a new frame of <see cref="TestClips.Counter"/> arrives and returns its number.</summary>
    public int NextNumber(VlcClip clip, double seconds = 5)
    {
        int? number = null;
        Assert.True(RunUntil(() => (number = TakeNumber(clip)) is not null, seconds), $"no new frame within {seconds} s");
        return number!.Value;
    }

    /// <summary>Runs frames until a new frame arrives and returns its centre pixel.</summary>
    public Rgba NextFrameCentre(VlcClip clip, double seconds = 5)
    {
        Rgba? centre = null;
        Assert.True(RunUntil(() => (centre = TakeCentre(clip)) is not null, seconds), $"no new frame within {seconds} s");
        return centre!.Value;
    }

    public void Dispose() => Backend.Dispose();
}

public readonly record struct Rgba(byte R, byte G, byte B, byte A)
{
    /// <summary>The colour of one pixel of a frame as the clip hands it over (NV12 made into RGB by its colours).</summary>
    public static unsafe Rgba At(in VideoFrame frame, int x, int y)
    {
        if (frame.Layout == FrameLayout.Rgba)
        {
            var p = (byte*)frame.Pixels + ((long)y * frame.Width + x) * 4;
            return new Rgba(p[0], p[1], p[2], p[3]);
        }
        var luma = ((byte*)frame.Pixels)[(long)y * frame.Pitch + x];
        var uv = (byte*)frame.Chroma + (long)(y / 2) * frame.ChromaPitch + (x & ~1);
        var map = frame.Colours.Conversion;
        var (l, u, v) = ((luma - map.LumaZero) * map.Luma, uv[0] - 128, uv[1] - 128);
        static byte Byte(float value) => (byte)Math.Clamp(MathF.Round(value), 0, 255);
        return new Rgba(Byte(l + map.RedFromV * v), Byte(l + map.GreenFromU * u + map.GreenFromV * v), Byte(l + map.BlueFromU * u), 255);
    }

    public bool IsRed => R > 180 && G < 80 && B < 80;
    public bool IsGreen => G > 180 && R < 80 && B < 80;
    public bool IsBlue => B > 180 && R < 80 && G < 80;
}
