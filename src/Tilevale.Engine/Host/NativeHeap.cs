using System.Runtime.InteropServices;

namespace Tilevale.Engine.Host;

/// <summary>
/// The C heap under the window host. glibc gives freed memory at the top of its heap back to the system
/// as soon as more than 128 KB are free, and the GL driver frees and reallocates such blocks many times a
/// frame, so every frame paid for a dozen or more heap trims (system calls and page faults). At start-up
/// the window host raises the trim and mmap thresholds, so freed blocks stay in the process for the next
/// frame to reuse.
/// </summary>
public static class NativeHeap
{
    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;

    /// <summary>Free memory kept before the heap is trimmed.</summary>
    public const int TrimThreshold = 256 * 1024 * 1024;

    /// <summary>Blocks at least this large get their own mapping (the largest glibc allows by default on 64-bit).</summary>
    public const int MmapThreshold = 32 * 1024 * 1024;

    /// <summary>Whether the thresholds were set (false on systems without glibc).</summary>
    public static bool Applied { get; private set; }

    /// <summary>Sets the thresholds once; does nothing off Linux or without glibc.</summary>
    public static void KeepFreedMemory()
    {
        if (Applied || !OperatingSystem.IsLinux()) return;
        try
        {
            Applied = mallopt(M_TRIM_THRESHOLD, TrimThreshold) == 1 & mallopt(M_MMAP_THRESHOLD, MmapThreshold) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): it has no such thresholds to set.
        }
    }

    /// <summary>
    /// Gives the free pages of the C heap (and of every thread's arena) back to the system, once: what the raised
    /// trim threshold keeps for the frames to reuse is returned after a one-off burst such as the start-up's image
    /// uploads. Returns whether anything was released; does nothing off glibc.
    /// </summary>
    public static bool Trim()
    {
        if (!Applied) return false;
        try
        {
            return malloc_trim(0) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);
}
