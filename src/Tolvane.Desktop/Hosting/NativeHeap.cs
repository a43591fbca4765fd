using System.Runtime.InteropServices;
using Tolvane.Engine.Logging;

namespace Tolvane.Desktop.Hosting;

/// <summary>
/// Settings of the C library's heap, made before any native library starts its threads. libvlc, the software GL
/// driver and OpenCV allocate and free large picture buffers on many threads; by default glibc gives such threads
/// heaps of their own and, after the first large buffer is freed, keeps later ones of that size in the heap
/// instead of returning them to the system. Memory then grows with every video played until each portrait has
/// had its turn. A few shared heaps and large buffers always mapped on their own keep it flat.
/// </summary>
/// <remarks>
/// Setting the mapping threshold also fixes glibc's trimming threshold at its default of 128 KB. Software GL takes
/// and gives back a few 64 KB blocks for every batch of drawing it hands to its threads, so each frame the heap's
/// top would grow and be given back to the system several times over (a system call, page faults, zeroed pages and
/// a TLB flush on every core each time). Keeping a little more free space at the top stops that for a megabyte or
/// so of memory per heap.
/// </remarks>
public static class NativeHeap
{
    private const int ArenaMaxOption = -8;      // M_ARENA_MAX
    private const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD
    private const int TrimThresholdOption = -1; // M_TRIM_THRESHOLD
    private const int TopPadOption = -2;        // M_TOP_PAD
    private const int Arenas = 4;
    private const int MmapThresholdBytes = 128 * 1024;
    /// <summary>Free space at a heap's top that is kept instead of given back to the system.</summary>
    public const int TrimThresholdBytes = 1024 * 1024;
    /// <summary>Extra space a heap grows by when it must grow, so that the next few blocks fit without growing again.</summary>
    public const int TopPadBytes = 512 * 1024;

    /// <summary>Applies the settings on Linux with glibc; elsewhere, or when they cannot be made, nothing changes.</summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (mallopt(ArenaMaxOption, Arenas) == 0 || mallopt(MmapThresholdOption, MmapThresholdBytes) == 0)
                Log.Warning("The C library's heap settings could not be made; memory may grow as videos play");
            else if (mallopt(TrimThresholdOption, TrimThresholdBytes) == 0 || mallopt(TopPadOption, TopPadBytes) == 0)
                Log.Warning("The C library's heap trimming could not be set; drawing will grow and shrink the heap every frame");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no such settings): nothing to tune.
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
