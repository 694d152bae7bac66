namespace ThreeTapes.Services.Api;

/// <summary>
/// Implemented by an SDK that answers a call that threw with a safe fallback instead of passing the exception on
/// (the game's guards do): whether the last call made through it on this thread went through. Code that records
/// that something is done (listening to an event, a start made once a run) asks after the call, so that a call
/// that threw is made again at the next chance instead of being counted as done.
/// </summary>
public interface ISdkCallOutcome
{
    bool LastCallWentThrough { get; }
}

public static class SdkCallOutcome
{
    /// <summary>True unless the SDK says the last call this thread made through it threw. An SDK that passes
    /// exceptions on has nothing to say here: its caller saw the exception.</summary>
    public static bool LastCallWentThrough(object sdk) => sdk is not ISdkCallOutcome outcome || outcome.LastCallWentThrough;
}
