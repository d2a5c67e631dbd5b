using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Zephra.Desktop;

namespace Desktop.Tests;

/// <summary>What the window's C heap frees goes back to the system (glibc, as on this machine and CI).</summary>
[SupportedOSPlatform("linux")]
public sealed unsafe class NativeHeapTests
{
    private const int MiB = 1024 * 1024;

    [Fact]
    public void A_large_block_freed_after_a_larger_one_still_goes_back_to_the_system()
    {
        Assert.True(NativeHeap.Tunable);
        NativeHeap.Tune();
        // Left to itself, glibc would now serve blocks up to this size from its heap and keep them once freed.
        NativeMemory.Free(Touched(24 * MiB));
        var block = Touched(8 * MiB);
        long held = ResidentAnonymousKib();
        NativeMemory.Free(block);
        long freed = held - ResidentAnonymousKib();
        Assert.True(freed >= 6 * 1024, $"{freed} KiB of the 8 MiB block went back");
    }

    [Fact]
    public void Small_blocks_freed_under_one_still_in_use_go_back_when_asked()
    {
        Assert.True(NativeHeap.Tunable);
        // Made one after another, the last lies above the others: freeing them cannot shrink the heap past it.
        var blocks = new nint[4097];
        for (int i = 0; i < blocks.Length; i++) blocks[i] = (nint)Touched(2048);
        for (int i = 0; i < blocks.Length - 1; i++) NativeMemory.Free((void*)blocks[i]);
        long kept = ResidentAnonymousKib();
        NativeHeap.ReturnFreed();
        long returned = kept - ResidentAnonymousKib();
        NativeMemory.Free((void*)blocks[^1]);
        Assert.True(returned >= 6 * 1024, $"{returned} KiB of the 8 MiB freed went back");
    }

    private static byte* Touched(int size)
    {
        var p = (byte*)NativeMemory.Alloc((nuint)size);
        for (int i = 0; i < size; i += 4096) p[i] = 1;
        return p;
    }

    private static long ResidentAnonymousKib()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) return long.Parse(line.AsSpan(8).Trim().TrimEnd("kB").Trim());
        throw new InvalidOperationException("no RssAnon in /proc/self/status");
    }
}
