using System.Runtime.CompilerServices;
using ThreeTapes.Engine;
using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Game.Navigation;

/// <summary>The last tape played to its end in this run, so the episode menu can offer the next one. Held in
/// memory for the run only: nothing about the story is stored, and every tape still starts from its first clip.</summary>
internal sealed class RunProgress
{
    private static readonly ConditionalWeakTable<GameRuntime, RunProgress> ByRuntime = new();

    public static RunProgress Of(GameRuntime runtime) => ByRuntime.GetValue(runtime, _ => new RunProgress());

    /// <summary>1 to 3, or 0 before any tape has ended.</summary>
    public int LastFinishedTape { get; set; }
}

/// <summary>In an episode's scene: notes that the tape was played to its end when its closing clip ends.</summary>
public sealed class TapeFinished : Component
{
    public int tape;
    public VideoPlayer? closingClip;

    protected override void OnStarted()
    {
        if (closingClip is not null) closingClip.Finished += OnClosingClipEnded;
    }

    protected override void OnDestroyed()
    {
        if (closingClip is not null) closingClip.Finished -= OnClosingClipEnded;
    }

    private void OnClosingClipEnded(VideoPlayer _) => RunProgress.Of(Runtime).LastFinishedTape = tape;
}

/// <summary>On the episode menu: the focus starts on the next tape's Play (after the last tape, the first's).</summary>
public sealed class EpisodeMenuFocus : Component
{
    public Button[] tapePlays = [];

    protected override void OnStarted()
    {
        if (tapePlays.Length == 0) return;
        var next = RunProgress.Of(Runtime).LastFinishedTape % tapePlays.Length;
        if (tapePlays[next] is { } play) Runtime.Input.PreferFocus(play);
    }
}
