namespace ThreeTapes.Engine;

/// <summary>Components that need a step every frame (countdowns, animations) implement this.
/// It runs after delayed calls and hand-overs, for running components only.</summary>
public interface IFrameUpdate
{
    void OnFrame();
}
