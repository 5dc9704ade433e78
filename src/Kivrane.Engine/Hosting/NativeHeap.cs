using System.Runtime.InteropServices;

namespace Kivrane.Engine;

/// <summary>
/// The C heap of the process, which raylib, the GL driver, SQLite and the picture decoders
/// allocate from. By default glibc raises the size from which it maps a block of its own each time
/// such a block is freed, so after the first decoded pictures every later one of a few megabytes
/// comes from a thread's heap, which keeps the pages once it is freed (a backdrop is 3.6 MB of
/// pixels, freed once it is on the GPU). A fixed bound keeps every block from it up mapped on its
/// own, and given back when freed. The game's own frames allocate no such blocks, so this costs
/// nothing per frame.
/// Fresh mappings cost page faults where reused heap would not, which a start loading many
/// pictures feels: so the start keeps a high bound (only the pictures' pixels are mapped on their
/// own), and the low one comes once the first frame is on screen, when what the start left free in
/// the heap is given back too.
/// </summary>
public static partial class NativeHeap
{
    /// <summary>Blocks of this size and up are mapped on their own during the start.</summary>
    public const int LargeBlock = 1 << 20;

    /// <summary>The size from which a block is mapped on its own once the first frame is shown.</summary>
    public const int OwnMappingFrom = 128 * 1024;

    private const int MMmapThreshold = -3;

    /// <summary>Call first thing in the process; elsewhere than on glibc it does nothing.</summary>
    public static bool GiveLargeBlocksBack() => SetThreshold(LargeBlock, trim: false);

    /// <summary>
    /// Whether blocks from <see cref="OwnMappingFrom"/> up now go back to the system when freed
    /// (false off glibc); the free pages the heap holds so far go back at once. Any thread may call it.
    /// </summary>
    public static bool ReturnLargeBlocks() => SetThreshold(OwnMappingFrom, trim: true);

    private static bool SetThreshold(int bytes, bool trim)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            bool set = MallOpt(MMmapThreshold, bytes) == 1;
            if (trim) MallocTrim(0);
            return set;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no such knob): its own policy stands.
            return false;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);
}
