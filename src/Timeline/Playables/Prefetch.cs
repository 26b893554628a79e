using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine.Playables;

/// <summary>
/// Asks the processor to start loading an object's first cache line. A frame with many directors is larger than
/// the cache keeps between frames: the graph asks for what a director's tracks will read (their mixers, clips and
/// bound objects) before it walks them, so those loads run side by side instead of one after another. Only a
/// hint: nothing is read, and an object the collector moves meanwhile costs nothing but the hint.
/// </summary>
static class Prefetch
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static unsafe void Object(object? o)
    {
        if (!Sse.IsSupported || o is null) return;
        Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref o));
    }
}
