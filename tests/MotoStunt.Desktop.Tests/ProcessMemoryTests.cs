using System.Runtime.InteropServices;

namespace MotoStunt.Desktop.Tests;

/// <summary>The windowed game gives back what a scene's build freed.</summary>
[Collection(GameSingletonsCollection.Name)]
public sealed unsafe class ProcessMemoryTests
{
    private static long ResidentKb()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        throw new InvalidOperationException("no VmRSS");
    }

    [Fact]
    public void Compact_ReturnsTheFreedSpaceInsideTheCHeap()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        Assert.True(ProcessMemory.CanTrim, "glibc's malloc_trim was not found");
        // 48 MB of upload-sized blocks, each followed by a smaller one that stays (too big for the small chunks
        // freed elsewhere, so it sits right after its block and the blocks cannot merge): freed, they leave holes in
        // the heap that the allocator keeps resident, as after a course's meshes were copied to the GPU.
        const int blocks = 480, size = 100 * 1024, keeper = 16 * 1024;
        var big = new nint[blocks];
        var small = new nint[blocks];
        for (int i = 0; i < blocks; i++)
        {
            big[i] = (nint)NativeMemory.Alloc(size);
            new Span<byte>((void*)big[i], size).Fill(1);
            small[i] = (nint)NativeMemory.Alloc(keeper);
        }
        for (int i = 0; i < blocks; i++)
        {
            NativeMemory.Free((void*)big[i]);
        }
        long freed = ResidentKb();
        try
        {
            ProcessMemory.Compact();
            long after = ResidentKb();
            Assert.True(freed - after > blocks * (size / 1024) / 2, $"Resident memory went from {freed} KB to {after} KB after freeing {blocks * size / 1024} KB.");
        }
        finally
        {
            for (int i = 0; i < blocks; i++)
            {
                NativeMemory.Free((void*)small[i]);
            }
        }
    }

    /// <summary>A process's smaps as the kernel writes it: the compiler's code, its relocated table, its data, another library, a heap.</summary>
    private const string Smaps = """
        7f0000000000-7f0000400000 r--p 00000000 08:01 1001                       /usr/lib/x86_64-linux-gnu/libLLVM.so.19.1
        Rss:                1200 kB
        Anonymous:             0 kB
        Private_Dirty:         0 kB
        Shared_Dirty:          0 kB
        VmFlags: rd mr mw me
        7f0000400000-7f0003000000 r-xp 00400000 08:01 1001                       /usr/lib/x86_64-linux-gnu/libLLVM.so.19.1
        Rss:               40000 kB
        Anonymous:             0 kB
        Private_Dirty:         0 kB
        Shared_Dirty:          0 kB
        VmFlags: rd ex mr mw me
        7f0003000000-7f0003200000 r--p 03000000 08:01 1001                       /usr/lib/x86_64-linux-gnu/libLLVM.so.19.1
        Rss:                2048 kB
        Private_Dirty:      2048 kB
        Anonymous:          2048 kB
        VmFlags: rd mr mw me ac
        7f0003200000-7f0003280000 rw-p 03200000 08:01 1001                       /usr/lib/x86_64-linux-gnu/libLLVM.so.19.1
        Rss:                 512 kB
        Anonymous:             0 kB
        Private_Dirty:         0 kB
        7f0004000000-7f0004800000 r-xp 00000000 08:01 2002                       /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so
        Rss:                7800 kB
        Anonymous:             0 kB
        Private_Dirty:         0 kB
        7f0005000000-7f0005100000 r-xp 00000000 00:00 0 
        Rss:                1024 kB
        Anonymous:          1024 kB
        55d000000000-55d004000000 rw-p 00000000 00:00 0                          [heap]
        Rss:               65536 kB
        Anonymous:         65536 kB
        Private_Dirty:     65536 kB
        """;

    [Fact]
    public void CleanRanges_TakesOnlyTheCompilersUnwrittenPages()
    {
        var ranges = ProcessMemory.CleanRanges(Smaps.Split('\n'), p => Path.GetFileName(p).StartsWith("libLLVM", StringComparison.Ordinal));
        // Its constants and its code; never its relocated table (dropping it would bring back the file's
        // unrelocated bytes), its writable data, another library, nor memory that is no file.
        Assert.Equal(new (ulong, ulong)[] { (0x7f0000000000UL, 0x400000UL), (0x7f0000400000UL, 0x2c00000UL) }, ranges.Select(r => ((ulong)r.Start, (ulong)r.Length)));
    }

    [Fact]
    public void CleanRanges_OfThisProcess_ReadsTheKernelsSmaps()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // The live smaps must parse: this process's libraries have clean, page-aligned code.
        var ranges = ProcessMemory.CleanRanges(File.ReadLines("/proc/self/smaps"), p => p.EndsWith(".so", StringComparison.Ordinal) || p.Contains(".so.", StringComparison.Ordinal));
        Assert.NotEmpty(ranges);
        Assert.All(ranges, r => Assert.True(r.Length > 0 && r.Start % 4096 == 0 && r.Length % 4096 == 0));
    }

    [Fact]
    public void ClosingTheWindow_ForgetsTheCompilersPages_SoLaterMemoryAtTheirAddressesIsNotWiped()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // Memory that now sits where a closed window's compiler was: private pages that dropping would zero.
        const int size = 64 * 1024;
        byte* block = (byte*)NativeMemory.AlignedAlloc(size, 4096);
        try
        {
            var range = new List<(nuint Start, nuint Length)> { ((nuint)block, size) };
            new Span<byte>(block, size).Fill(7);
            ProcessMemory.UseCompilerRanges(range);
            ProcessMemory.ReleaseCompiler();
            Assert.Equal(0, block[size / 2]); // while its window lives, the range is dropped

            new Span<byte>(block, size).Fill(7);
            ProcessMemory.UseCompilerRanges(range);
            ProcessMemory.ForgetCompiler(); // the window closes
            ProcessMemory.Compact();
            ProcessMemory.ReleaseCompiler();
            Assert.True(new Span<byte>(block, size).IndexOfAnyExcept((byte)7) < 0, "a closed window's compiler range was dropped");
        }
        finally
        {
            ProcessMemory.ForgetCompiler();
            NativeMemory.AlignedFree(block);
        }
    }
}
