using System.Runtime.InteropServices;

namespace Kivrane.Engine;

/// <summary>
/// The C heap of the process, which raylib, the GL driver and the picture decoders allocate from.
/// glibc serves a large block from its heap once a block of that size has been freed, and a freed
/// block in the middle of the heap stays resident for good: every decoded picture (a backdrop is
/// 3.6 MB of pixels, freed once it is on the GPU) then leaves its pages behind. With a fixed
/// threshold every block from 128 KB up is a mapping of its own, given back to the system when
/// freed. The game's own frames allocate no such blocks, so this costs nothing per frame.
/// Fresh mappings cost page faults where reused heap would not, some 20 ms of a start that loads
/// many pictures: so the switch comes once the first frame is on screen, and what the start left
/// free in the heap is given back then.
/// </summary>
public static class NativeHeap
{
    private const int M_MMAP_THRESHOLD = -3;

    /// <summary>The size from which a block is mapped on its own rather than taken from the heap.</summary>
    public const int OwnMappingFrom = 128 * 1024;

    /// <summary>
    /// Whether large blocks now go back to the system when freed (false off glibc); the free pages
    /// the heap holds so far go back at once. Any thread may call it.
    /// </summary>
    public static bool ReturnLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            bool set = mallopt(M_MMAP_THRESHOLD, OwnMappingFrom) == 1;
            malloc_trim(0);
            return set;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // another C library: its own heap, its own ways
        }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
