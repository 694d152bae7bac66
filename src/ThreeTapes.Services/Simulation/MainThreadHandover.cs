using ThreeTapes.Engine;

namespace ThreeTapes.Services.Simulation;

internal static class MainThreadHandover
{
    /// <summary>Runs work that touches engine objects (the screen, the random source) now when called on the main
    /// thread, within the caller's call and frame, or hands it over to the main thread's next frame when an SDK is
    /// called from elsewhere.</summary>
    public static void RunOnMainThread(this GameRuntime runtime, Action work, string origin)
    {
        if (runtime.IsMainThread) work();
        else runtime.Dispatcher.Post(work, origin);
    }
}
