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

    /// <summary>Every cache line of an object whose type's instances take <paramref name="bytes"/> (see <see cref="BaseSize"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void PrefetchObject(object? o, int bytes)
    {
        if (!Sse.IsSupported || o is null) return;
        byte* p = (byte*)Unsafe.As<object, nint>(ref o);
        // The size counts the header word in front of the reference.
        byte* end = p + bytes - sizeof(nint);
        for (byte* a = (byte*)((nint)p & ~63); a < end; a += 64) Sse.Prefetch0(a);
    }

    /// <summary>
    /// The bytes an instance of a class takes in the heap (header included), as the runtime's type
    /// record holds it; a guess of two cache lines when the figure looks wrong.
    /// </summary>
    public static unsafe int BaseSize(Type type)
    {
        if (type.IsValueType || type.IsArray || type == typeof(string)) return 128;
        int size = *(int*)((byte*)type.TypeHandle.Value + 4);
        return size is >= 16 and <= 4096 ? size : 128;
    }
}
