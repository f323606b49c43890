using System.Runtime.InteropServices;

namespace Wordbite.Desktop;

/// <summary>
/// Tells the C library's allocator (glibc on Linux) to hand large blocks back to the system when
/// they are freed and to keep fewer per-thread heaps. Decoded pictures and atlases are large and
/// short-lived, made on worker threads: by default glibc keeps each such thread's heap, and raises
/// its threshold for returning large blocks after the first is freed, so every decoded picture
/// would stay in the process's memory for good.
/// </summary>
internal static partial class MallocTuning
{
    private const int MmapThreshold = -3, ArenaMax = -8;

    /// <summary>Blocks from this size on are mapped on their own and returned when freed.</summary>
    public const int LargeBlockBytes = 128 * 1024;

    /// <summary>Heaps for all threads together, the main one included.</summary>
    public const int Arenas = 2;

    /// <summary>Applies the settings; early in the program, before the threads that allocate most exist. Does nothing where there is no glibc.</summary>
    public static void Apply()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = mallopt(MmapThreshold, LargeBlockBytes);
            _ = mallopt(ArenaMax, Arenas);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Another C library (musl): its allocator returns large blocks by itself.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int parameter, int value);
}
