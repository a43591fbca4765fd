using System.Runtime.InteropServices;

namespace Tolvane.Desktop.Hosting;

/// <summary>
/// Settings of the C library's heap, made before any native library starts its threads. libvlc, the software GL
/// driver and OpenCV allocate and free large picture buffers on many threads; by default glibc gives such threads
/// heaps of their own, which grow with every video played until each portrait has had its turn. A few shared heaps
/// keep that in bounds.
/// </summary>
/// <remarks>
/// The tracker allocates and frees some megabytes of image buffers for every picture it looks at, and software GL
/// a few 64 KB blocks for every batch of drawing. Mapped on their own, or given back to the system each time the
/// heap's top is free, every one of them would be mapped, faulted in page by page and zeroed again (measured: some
/// 7,000 page faults a second with the view standing still). Buffers up to <see cref="MmapThresholdBytes"/> come
/// from the heap instead, and up to <see cref="TrimThresholdBytes"/> of free space stays with it, so the same
/// pages serve picture after picture (measured: under 100 faults a second, some 16 MB more memory held).
/// </remarks>
public static class NativeHeap
{
    private const int ArenaMaxOption = -8;      // M_ARENA_MAX
    private const int MmapThresholdOption = -3; // M_MMAP_THRESHOLD
    private const int TrimThresholdOption = -1; // M_TRIM_THRESHOLD
    private const int TopPadOption = -2;        // M_TOP_PAD
    private const int Arenas = 4;
    /// <summary>Blocks at least this large are mapped on their own.</summary>
    public const int MmapThresholdBytes = 8 * 1024 * 1024;
    /// <summary>Free space at a heap's top that is kept instead of given back to the system.</summary>
    public const int TrimThresholdBytes = 32 * 1024 * 1024;
    /// <summary>Extra space a heap grows by when it must grow, so that the next few blocks fit without growing again.</summary>
    public const int TopPadBytes = 512 * 1024;

    /// <summary>
    /// Applies the settings on Linux with glibc; elsewhere, or when they cannot be made, nothing changes. Returns
    /// what could not be made, for the log (which does not exist yet this early), or null.
    /// </summary>
    public static string? Configure()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            if (mallopt(ArenaMaxOption, Arenas) == 0 || mallopt(MmapThresholdOption, MmapThresholdBytes) == 0)
                return "The C library's heap settings could not be made; memory may grow as videos play";
            else if (mallopt(TrimThresholdOption, TrimThresholdBytes) == 0 || mallopt(TopPadOption, TopPadBytes) == 0)
                return "The C library's heap trimming could not be set; the heap will grow and shrink with every picture";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no such settings): nothing to tune.
        }
        return null;
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
