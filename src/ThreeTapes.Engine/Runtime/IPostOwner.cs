namespace ThreeTapes.Engine;

/// <summary>
/// Whatever work posted to the main thread belongs to: a component, a clip. Once it is gone, what it posted and
/// has not yet run is dropped, so no poster has to ask "am I still here" when its work comes up.
/// </summary>
public interface IPostOwner
{
    bool IsGone { get; }
}
