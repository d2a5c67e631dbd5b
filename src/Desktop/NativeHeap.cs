using System.Runtime.InteropServices;

namespace Zephra.Desktop;

/// <summary>
/// Keeps the C heap (raylib's, the GL driver's) from holding on to memory the window has freed. Only where the C
/// library is glibc: elsewhere both calls do nothing.
/// </summary>
/// <remarks>
/// glibc serves a large block (a texture's storage, a read-back) from its own mapping and unmaps it when freed, but
/// after such a free it raises that size limit to the freed block's size, so the next blocks that large come from
/// the heap proper and stay with the process once freed. Fixing the limit keeps large blocks on mappings of their
/// own; what smaller frees leave behind is handed back by <see cref="ReturnFreed"/>.
/// </remarks>
public static unsafe class NativeHeap
{
    // mallopt's parameter for the size from which a block gets a mapping of its own.
    private const int MmapThreshold = -3;

    /// <summary>From this size on a block is mapped on its own: glyph atlases, render targets, captures, large meshes.</summary>
    public const int LargeBlock = 256 * 1024;

    private static readonly delegate* unmanaged<int, int, int> Mallopt;
    private static readonly delegate* unmanaged<nuint, int> MallocTrim;

    static NativeHeap()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libc.so.6", out var libc)) return;
        // musl answers mallopt too, but does nothing with it and has no malloc_trim; only glibc names its version.
        if (!NativeLibrary.TryGetExport(libc, "gnu_get_libc_version", out _)) return;
        if (!NativeLibrary.TryGetExport(libc, "mallopt", out var opt) || !NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim)) return;
        Mallopt = (delegate* unmanaged<int, int, int>)opt;
        MallocTrim = (delegate* unmanaged<nuint, int>)trim;
    }

    /// <summary>Whether the C library is glibc and both calls act.</summary>
    public static bool Tunable => MallocTrim != null;

    /// <summary>Fixes the size from which blocks are mapped on their own (<see cref="LargeBlock"/>); once, before the window opens.</summary>
    public static void Tune()
    {
        if (Mallopt != null) Mallopt(MmapThreshold, LargeBlock);
    }

    /// <summary>Hands the heap's free pages back to the system; for a moment when much was just freed (a few milliseconds at most).</summary>
    public static void ReturnFreed()
    {
        if (MallocTrim != null) MallocTrim(0);
    }
}
