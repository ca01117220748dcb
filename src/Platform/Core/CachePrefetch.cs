using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace CitySandbox.Platform.Core;

/// <summary>
/// Asks the processor to start loading an object's first cache lines, ahead of the code that reads them.
/// A crowd's per-frame passes walk hundreds of small heap objects per character (bones, poses, components)
/// that no longer fit the core's cache once the crowd grows: each read then waits for memory in turn. A
/// pass that names the next character's objects while it works on this one lets those loads overlap the
/// work instead. Only a hint: nothing is read, a stale or moved object costs nothing but the wasted load,
/// and on a processor without the instruction it does nothing.
/// </summary>
internal static class CachePrefetch
{
    private const int LineBytes = 64;

    // Reinterprets any object as one whose first field starts right after the type pointer.
#pragma warning disable CS0649 // never written: only its address is taken
    private sealed class Overlay { public byte FirstByte; }
#pragma warning restore CS0649

    /// <summary>
    /// The first <paramref name="lines"/> lines' worth of <paramref name="obj"/> from its type pointer on,
    /// wherever in a line that starts (so one line more when it straddles).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Object(object? obj, int lines) => Bytes(obj, lines * LineBytes);

    /// <summary>Every cache line of the first <paramref name="bytes"/> bytes of <paramref name="obj"/> from its type pointer on, wherever in a line it starts.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Bytes(object? obj, int bytes)
    {
        if (!Sse.IsSupported || obj is null) return;
        byte* p = (byte*)Unsafe.AsPointer(ref Unsafe.As<Overlay>(obj).FirstByte) - sizeof(nint);
        for (int off = 0; off < bytes; off += LineBytes) Sse.Prefetch0(p + off);
        Sse.Prefetch0(p + bytes - 1);
    }

    /// <summary>A transform: its parent link, stamps, local placement and world matrix cache.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Transform(Transform? t) => Bytes(t, Core.Transform.HotBytes);

    /// <summary>Cache lines <paramref name="from"/> to <paramref name="to"/> (exclusive) of <paramref name="obj"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Lines(object? obj, int from, int to)
    {
        if (!Sse.IsSupported || obj is null) return;
        byte* p = (byte*)Unsafe.AsPointer(ref Unsafe.As<Overlay>(obj).FirstByte) - sizeof(nint);
        for (int i = from; i < to; i++) Sse.Prefetch0(p + i * LineBytes);
    }

    /// <summary>The start of a list's backing array (its first eight references); reads only the list object.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Items<T>(List<T>? list)
    {
        if (!Sse.IsSupported || list is null) return;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
        if (span.IsEmpty) return;
        Sse.Prefetch0(Unsafe.AsPointer(ref System.Runtime.InteropServices.MemoryMarshal.GetReference(span)));
    }
}
