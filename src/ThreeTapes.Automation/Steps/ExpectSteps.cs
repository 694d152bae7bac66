using ThreeTapes.Engine.UI;
using ThreeTapes.Engine.Video;

namespace ThreeTapes.Automation.Steps;

/// <summary>An expect- line: done once what it expects holds, failing with what was found instead.</summary>
internal abstract class ExpectStep : ScriptStep
{
    public override double TimeLimit(ScriptLimits limits) => limits.ExpectSeconds;

    /// <summary>Null when the expectation holds; otherwise what was found.</summary>
    protected abstract string? Unmet(StepContext context);

    public override StepResult Advance(StepContext context) =>
        Unmet(context) is { } found ? StepResult.Blocked(found) : StepResult.Done;
}

/// <summary>expect-scene N: that build index is loaded and no other load is on its way.</summary>
internal sealed class ExpectSceneStep(int index) : ExpectStep
{
    protected override string? Unmet(StepContext context)
    {
        var scenes = context.Runtime.Scenes;
        return scenes.CurrentIndex == index && !scenes.IsLoadPending ? null : $"scene {scenes.CurrentIndex} is loaded, not {index}";
    }
}

/// <summary>expect-shown OBJECT / expect-hidden OBJECT: the object exists and is (or is not) active.</summary>
internal sealed class ExpectActiveStep(string nameOrPath, bool shown) : ExpectStep
{
    protected override string? Unmet(StepContext context)
    {
        var (obj, problem) = ObjectLookup.Find(context.World, nameOrPath);
        if (obj is null) return problem;
        if (obj.IsActive == shown) return null;
        return $"{obj.Path} is {(shown ? "hidden" : "shown")}";
    }
}

/// <summary>expect-playing OBJECT: the object's video player is playing its clip.</summary>
internal sealed class ExpectPlayingStep(string nameOrPath) : ExpectStep
{
    protected override string? Unmet(StepContext context)
    {
        var (obj, problem) = ObjectLookup.Find(context.World, nameOrPath);
        if (obj is null) return problem;
        return obj.Get<VideoPlayer>() switch
        {
            null => $"{obj.Path} has no video player",
            { IsPlaying: true } => null,
            _ => $"the clip of {obj.Path} is not playing",
        };
    }
}

/// <summary>expect-log TEXT: a line equal to TEXT was logged since the script began.</summary>
internal sealed class ExpectLogStep(string text) : ExpectStep
{
    protected override string? Unmet(StepContext context) =>
        context.Log.Contains(text) ? null : $"no log line \"{text}\" since the script began";
}

/// <summary>expect-unobscured OBJECT: the object is shown and nothing drawn after it paints over any part of
/// what it draws (a banner over a button, a panel over the captions).</summary>
internal sealed class ExpectUnobscuredStep(string nameOrPath) : ExpectStep
{
    protected override string? Unmet(StepContext context)
    {
        var (obj, problem) = ObjectLookup.Find(context.World, nameOrPath);
        if (obj is null) return problem;
        if (!obj.IsActive) return $"{obj.Path} is hidden";
        if (!obj.Components.OfType<Widget>().Any(w => w.IsVisible && Obscuring.DrawnArea(context.Runtime, w) is not null))
            return $"{obj.Path} draws nothing";
        return Obscuring.Over(context.Runtime, obj) is { } over ? $"{obj.Path} is covered by {over.Object.Path}" : null;
    }
}
