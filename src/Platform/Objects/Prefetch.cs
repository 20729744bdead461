using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Marshfowl.Platform;

/// <summary>
/// Asks the processor to start loading an object that will be used soon. The engine walks long
/// lists of objects that lie far apart in memory (a flock's behaviours, its transforms); once
/// they no longer fit in the cache each one stalls the walk on its first read. Asked for a few
/// places ahead, those loads overlap instead. Only a hint: a stale or wrong address cannot fault.
/// </summary>
internal static class Prefetch
{
    const int Line = 64;

    /// <summary>The first <paramref name="bytes"/> of <paramref name="o"/> (its first fields by default).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o, int bytes = Line)
    {
        if (!Sse.IsSupported || o is null) return;
        // The reference is the object's address; the collector may move it later, which only wastes the hint.
        byte* at = (byte*)Unsafe.As<object, nint>(ref o);
        for (int offset = 0; offset < bytes; offset += Line) Sse.Prefetch0(at + offset);
        // An object starts anywhere in a line: its last byte may lie one line further.
        Sse.Prefetch0(at + bytes - 1);
    }

    /// <summary>The part of a transform that a move and the physics read.</summary>
    public static void Transform(Transform? t) => Object(t, Marshfowl.Platform.Transform.HotBytes);
}
