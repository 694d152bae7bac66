using ThreeTapes.Engine.Video;

namespace ThreeTapes.Automation.Steps;

/// <summary>wait-end OBJECT: until the clip of that object's player ends.</summary>
internal sealed class WaitEndStep(string nameOrPath) : ScriptStep
{
    public override double TimeLimit(ScriptLimits limits) => limits.ClipEndSeconds;

    public override StepResult Advance(StepContext context)
    {
        var (obj, problem) = ObjectLookup.Find(context.World, nameOrPath);
        // A clip whose end replaced the scene (a closing clip returns to the menu) took its object along:
        // its end, seen while this line or the one before it ran, is what the line waits for.
        if (obj is null && context.EndedClips.SincePreviousStepBegan.Any(NamesThisObject)) return StepResult.Done;
        var player = obj?.Get<VideoPlayer>();
        if (obj is not null && player is null) problem = $"{obj.Path} has no video player";
        if (player is not null)
        {
            var path = obj!.Path;
            var endedSince = context.EndedClips.SinceStepBegan.Contains(path, StringComparer.Ordinal);
            if (endedSince || (player.HasEnded && !player.IsPlaying)) return StepResult.Done;
            problem = $"the clip of {path} did not end";
        }
        return StepResult.Blocked(problem!);
    }

    private bool NamesThisObject(string path) =>
        nameOrPath.Contains('/') ? path == nameOrPath : path == nameOrPath || path.EndsWith("/" + nameOrPath, StringComparison.Ordinal);
}
