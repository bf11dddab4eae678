using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// Asks the processor to start loading an object's first cache lines ahead of its use. A hint only:
/// an object moved by the collector meanwhile costs a useless load, never a fault.
/// </summary>
internal static class MemoryHint
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? o, int lines)
    {
        if (!Sse.IsSupported || o is null) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        for (int i = 0; i < lines; i++) Sse.Prefetch0(p + 64 * i);
    }

    /// <summary>The cache line holding the first element of <paramref name="span"/> (nothing when empty).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void PrefetchFirst<T>(Span<T> span)
    {
        if (!Sse.IsSupported || span.IsEmpty) return;
        Sse.Prefetch0(Unsafe.AsPointer(ref span[0]));
    }
}
