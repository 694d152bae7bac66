namespace ThreeTapes.Engine;

/// <summary>
/// Anything the runtime owns and can destroy: scene objects and their components.
/// A destroyed object stays reachable through old references but tests as absent.
/// </summary>
public abstract class EngineObject : IPostOwner
{
    /// <summary>True once destruction has taken effect (at the end of the frame it was requested in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while destruction has been requested but not yet applied.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The one test for "is this reference still something": false for null and for destroyed objects.</summary>
    public static bool Exists(EngineObject? candidate) => candidate is not null && !candidate.IsDestroyed;

    /// <summary>Work it posted to the main thread is dropped once it is destroyed, as its delayed calls are.</summary>
    bool IPostOwner.IsGone => IsDestroyed;
}
