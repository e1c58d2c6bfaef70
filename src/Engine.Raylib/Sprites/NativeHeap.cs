using System.Runtime.InteropServices;

namespace Glimmet.Engine.Raylib;

/// <summary>
/// Keeps the C heap from holding on to freed texture memory. glibc serves a large block from its own mapping
/// and returns it to the system when freed, but after such a free it raises that size limit to the freed size;
/// from then on texture pages and pixel buffers come from the heap proper, whose freed holes the process keeps,
/// so resident memory climbs with every scene change even though the textures were released. A fixed limit
/// keeps large blocks in mappings of their own.
/// </summary>
internal static partial class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD
    private const int LargeBlock = 256 * 1024;
    private static int _done;

    public static void KeepLargeBlocksMapped()
    {
        if (Interlocked.Exchange(ref _done, 1) == 1 || !OperatingSystem.IsLinux()) return;
        try
        {
            if (Mallopt(MmapThreshold, LargeBlock) == 0) Log.Warning("The C heap refused a fixed size for mapped blocks");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: it manages its own large blocks.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);
}
