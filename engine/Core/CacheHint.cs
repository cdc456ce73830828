using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine;

/// <summary>
/// Asks the processor to fetch an object's first bytes ahead of use. PERF: the objects a per-frame pass
/// visits lie about the heap, a cache miss each; asking for the ones a few steps ahead lets those misses
/// overlap with the work in between. A hint only: it changes no result.
/// </summary>
public static class CacheHint
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? o, int bytes = 128)
    {
        if (o == null || !Sse.IsSupported) return;
        // the address may be stale if the GC moves the object meanwhile; a prefetch of any address is harmless
        byte* p = (byte*)Unsafe.AsPointer(ref Unsafe.As<RawObject>(o).FirstByte);
        for (int at = 0; at < bytes; at += 64) Sse.Prefetch0(p + at);
    }

    /// <summary>Asks for the line that holds <paramref name="at"/>, a field deep inside a big object.</summary>
    /// <remarks>
    /// Taking <c>ref o.field</c> tests <c>o</c> for null by reading it unless the compiler knows <c>o</c> is
    /// there (a null test by value just before, or <c>this</c>), which waits for the memory being asked for.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch<T>(ref T at)
    {
        if (Sse.IsSupported) Sse.Prefetch0(Unsafe.AsPointer(ref at));
    }

    // stands for any object to take its address
    sealed class RawObject { public byte FirstByte = 0; }
}
