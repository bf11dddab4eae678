namespace Bench;

/// <summary>Bytes allocated by the calling thread and the engine's frame workers, which share its frames' work.</summary>
internal static class Allocated
{
    public static long Bytes => GC.GetAllocatedBytesForCurrentThread() + Engine.FrameWorkers.AllocatedBytes;
}
