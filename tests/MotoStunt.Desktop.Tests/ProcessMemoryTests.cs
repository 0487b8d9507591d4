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
        // 48 MB of upload-sized blocks, each followed by a small one that stays: freed, they leave holes in
        // the heap that the allocator keeps resident, as after a course's meshes were copied to the GPU.
        const int blocks = 480, size = 100 * 1024;
        var big = new nint[blocks];
        var small = new nint[blocks];
        for (int i = 0; i < blocks; i++)
        {
            big[i] = (nint)NativeMemory.Alloc(size);
            new Span<byte>((void*)big[i], size).Fill(1);
            small[i] = (nint)NativeMemory.Alloc(64);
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
}
