namespace ThreeTapes.Engine;

/// <summary>What a routine yields to be resumed later: after a number of game seconds (0 means a later frame).</summary>
public sealed class Wait
{
    private Wait(double seconds) => Seconds = seconds;

    public double Seconds { get; }

    public static Wait ForSeconds(double seconds) => new(double.IsNaN(seconds) ? 0 : Math.Max(0, seconds));

    public static readonly Wait NextFrame = new(0);
}

/// <summary>A running routine; stop it, or ask whether it is done.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Component owner) => Owner = owner;

    public Component Owner { get; }
    public bool IsFinished { get; internal set; }
    public void Stop() => IsFinished = true;
}
