using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Keeps large native blocks out of the C heap. The GL driver allocates textures and buffers with malloc, and the
/// GPU caches free them when a level's pictures and meshes go unused. By default glibc raises its mapping threshold
/// to the size of each large block freed, so later blocks of that size come from the heap, whose holes it keeps:
/// the heap grew about 8 MB over eight levels. A fixed threshold gives every block of 128 KiB or more a mapping of
/// its own, returned to the system when freed. Fixing it also fixes the trim threshold, whose 128 KiB default would
/// shrink and regrow the heap's top many times a frame; 4 MiB keeps what a frame reuses. The heap is also kept to two
/// arenas: glibc gives each new thread one of its own (up to eight per CPU), and the driver's rasterizer threads and
/// the runtime's pool each kept theirs, with its free space, for the rest of the run (about 7 MB by 25 matches).
/// The free space inside the heap (the driver's compile work for a new scene's shaders, the smaller buffers it freed)
/// stays resident too until given back (<see cref="Trim"/>).
/// </summary>
public static class NativeHeap
{
    const int TrimThresholdOption = -1; // M_TRIM_THRESHOLD
    const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD
    const int ArenaMaxOption = -8; // M_ARENA_MAX
    const int ArenaMax = 2;
    const int MmapThreshold = 128 * 1024;
    const int TrimThreshold = 4 * 1024 * 1024;
    static int _done;

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int Mallopt(int option, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    /// <summary>Fixes the C library's mapping and trim thresholds and its arena count once per process (glibc on Linux only).</summary>
    public static void KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _done, 1) != 0) return;
        try
        {
            Mallopt(MmapThresholdOption, MmapThreshold);
            Mallopt(TrimThresholdOption, TrimThreshold);
            Mallopt(ArenaMaxOption, ArenaMax);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Gives the system back the C heap's free pages, wherever they lie in it; true when some went back (glibc on
    /// Linux only). It walks every free block: for the times much has just been freed, not for every frame.
    /// </summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return MallocTrim(0) != 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }
}
