using System.Diagnostics;
using ThreeTapes.Engine;

namespace ThreeTapes.Bench.Scenes;

/// <summary>Records the process's resident memory (now and its peak) a few times a second, with the scene's clip count.</summary>
public sealed class MemoryProbe : Component, IFrameUpdate
{
    private readonly Process _self = Process.GetCurrentProcess();
    private int _frames;

    public int EveryFrames { get; set; } = 15;

    protected override void OnDestroyed() => _self.Dispose();

    public void OnFrame()
    {
        if (++_frames % Math.Max(1, EveryFrames) != 0) return;
        _self.Refresh();
        var clips = Runtime.World.All<ThreeTapes.Engine.Video.VideoPlayer>().Count(p => p.Clip is not null);
        Runtime.Trace.Record("memory", ("rssMb", Math.Round(_self.WorkingSet64 / 1048576.0, 1)),
            ("peakRssMb", Math.Round(_self.PeakWorkingSet64 / 1048576.0, 1)), ("clips", clips), ("scene", Runtime.Scenes.CurrentIndex));
    }
}
