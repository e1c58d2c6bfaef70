using System.Runtime.InteropServices;

namespace Glimmet.Engine.Raylib;

/// <summary>
/// Keeps the C heap from holding on to freed texture memory. glibc serves a large block from its own mapping
/// and returns it to the system when freed, but after such a free it raises that size limit to the freed size;
/// from then on texture pages and pixel buffers come from the heap proper, whose freed holes the process keeps,
/// so resident memory climbs with every scene change even though the textures were released. A fixed limit
/// keeps large blocks in mappings of their own. Every thread that allocates would also get a heap (an arena) of
/// its own, up to eight per core, each keeping its freed holes: the threads that allocate once the sprites are
/// set up (the decoding workers, the audio renderers) share two instead. Both are set once the window is open,
/// not before: set before it opened, the software rasterizer's frames were measured about half as slow again.
/// <see cref="Trim"/> hands the free pages inside the heaps back to the system, once a scene change has let
/// textures and decoded images go.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int ArenaMax = -8; // M_ARENA_MAX
    private const int LargeBlock = 256 * 1024;
    private const int Arenas = 2;
    private static int _done;
    private static bool _glibc;

    public static void KeepLargeBlocksMapped()
    {
        if (Interlocked.Exchange(ref _done, 1) == 1 || !OperatingSystem.IsLinux()) return;
        try
        {
            if (Mallopt(MmapThreshold, LargeBlock) == 0) Log.Warning("The C heap refused a fixed size for mapped blocks");
            if (Mallopt(ArenaMax, Arenas) == 0) Log.Warning("The C heap refused a limit on its arenas");
            _glibc = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: it manages its own large blocks.
        }
    }

    /// <summary>Returns the free pages of the C heap to the system; a few milliseconds, for scene changes.</summary>
    public static void Trim()
    {
        if (!_glibc) return;
        try { MallocTrim(0); }
        catch (EntryPointNotFoundException) { _glibc = false; }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
