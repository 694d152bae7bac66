using ThreeTapes.Desktop.Video;
using ThreeTapes.Engine;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Desktop.Drawing;

/// <summary>
/// Measurement records of the renderer, written only while the trace is on: <c>clip-frame-drawn</c> when the
/// first picture of a clip's new run is drawn (the end of a clip switch), and <c>clip-frames</c> when a run
/// ends, with the frames libVLC published, the frames drawn, and those replaced before they could be drawn.
/// </summary>
internal sealed class ClipFrameTrace
{
    private readonly Trace _trace;
    private readonly Dictionary<IVideoClip, Run> _runs = new(ReferenceEqualityComparer.Instance);

    public ClipFrameTrace(Trace trace) => _trace = trace;

    private sealed class Run
    {
        public long Plays;
        public bool Active;
        public bool FirstDrawn;
        public long PublishedAtStart;
        public long ReplacedAtStart;
        public long UploadsAtStart;
        public long LastUploads;
        public string Object = "";
        public string Clip = "";
    }

    /// <summary>After the renderer drew a visible player; <paramref name="uploads"/> counts the frames it took of this clip.</summary>
    public void Drawn(VideoPlayer player, IVideoClip clip, long uploads)
    {
        if (!_trace.IsOn || clip is not IClipCounters counters) return;
        if (!_runs.TryGetValue(clip, out var run)) _runs[clip] = run = new Run();
        if (counters.Plays != run.Plays && clip.IsPlaying)
        {
            if (run.Active) End(run, counters, uploads);
            run.Plays = counters.Plays;
            run.Active = true;
            run.FirstDrawn = false;
            run.PublishedAtStart = counters.FramesPublished;
            run.ReplacedAtStart = counters.FramesReplaced;
            // The play came before this draw, so a frame taken in it (the held first one) belongs to the run.
            run.UploadsAtStart = run.LastUploads;
            run.Object = player.Object.Path;
            run.Clip = player.ClipFile;
        }
        if (run.Active && !run.FirstDrawn && uploads > run.UploadsAtStart)
        {
            run.FirstDrawn = true;
            _trace.Record("clip-frame-drawn", ("object", run.Object), ("clip", run.Clip));
        }
        run.LastUploads = uploads;
    }

    /// <summary>Once a frame after drawing: runs of clips that stopped, ended or left the world are closed.</summary>
    public void EndFrame(IReadOnlySet<IVideoClip> liveClips, Func<IVideoClip, long> uploadsOf)
    {
        if (_runs.Count == 0) return;
        foreach (var (clip, run) in _runs.ToArray())
        {
            var gone = !liveClips.Contains(clip);
            if (run.Active && (!clip.IsPlaying || gone) && clip is IClipCounters counters)
                End(run, counters, uploadsOf(clip));
            if (gone) _runs.Remove(clip);
        }
    }

    private void End(Run run, IClipCounters counters, long uploads)
    {
        run.Active = false;
        _trace.Record("clip-frames", ("object", run.Object), ("clip", run.Clip),
            ("published", counters.FramesPublished - run.PublishedAtStart),
            ("drawn", uploads - run.UploadsAtStart),
            ("replaced", counters.FramesReplaced - run.ReplacedAtStart));
    }
}
