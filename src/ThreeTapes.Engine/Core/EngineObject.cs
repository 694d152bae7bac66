namespace ThreeTapes.Engine;

/// <summary>
/// Anything the runtime owns and can destroy: scene objects and their components.
/// A destroyed object stays reachable through old references but tests as absent.
/// </summary>
public abstract class EngineObject
{
    /// <summary>True once destruction has taken effect (at the end of the frame it was requested in).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True while destruction has been requested but not yet applied.</summary>
    public bool IsDestroyPending { get; internal set; }

    /// <summary>The one test for "is this reference still something": false for null and for destroyed objects.</summary>
    public static bool Exists(EngineObject? candidate) => candidate is not null && !candidate.IsDestroyed;
}
