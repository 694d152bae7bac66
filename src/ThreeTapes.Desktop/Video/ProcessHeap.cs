namespace ThreeTapes.Desktop.Video;

/// <summary>The process's native heap, set up once at the start of Main: glibc gives each thread that allocates
/// a heap of its own until there are eight per core, and the runtime's and libVLC's threads would leave tens of
/// megabytes of freed memory resident over a dozen of them. A cap set when libVLC starts comes too late for
/// the heaps made before it.</summary>
public static class ProcessHeap
{
    public static void LimitArenas() => NativeHeapTrim.LimitArenas();
}
