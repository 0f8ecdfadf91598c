using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Chainmarch.Engine;

/// <summary>
/// Hints that memory will be read soon. The per-frame passes over every entity and collider jump between
/// objects the hardware cannot predict; asking a few iterations ahead hides most of the wait in a big scene.
/// A hint never faults, so a stale address is harmless; where the processor has no such hint it does nothing.
/// </summary>
internal static class CachePrefetch
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o)
    {
        if (!Sse.IsSupported || o == null) return;
        // an object seldom starts on a line boundary, and the fields a pass wants may sit on the next line
        var p = (byte*)Unsafe.As<object, nint>(ref o);
        Sse.Prefetch0(p);
        Sse.Prefetch0(p + 64);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Element<T>(T[] array, int index) where T : struct
    {
        if (Sse.IsSupported && (uint)index < (uint)array.Length) Sse.Prefetch0(Unsafe.AsPointer(ref array[index]));
    }
}
