using System.Runtime.InteropServices;

namespace Kivrane.Engine;

/// <summary>
/// How the C heap (raylib, the GL driver, SQLite) hands large blocks back. By default glibc
/// raises the size from which it maps a block of its own each time such a block is freed, so after
/// the first decoded pictures every later one of a few megabytes comes from a thread's heap,
/// which keeps the pages once it is freed: on a start about 15 MB stayed resident that way.
/// A fixed bound keeps every block from it up mapped on its own, and given back when freed.
/// </summary>
public static partial class NativeHeap
{
    /// <summary>Blocks of this size and up are mapped on their own.</summary>
    public const int LargeBlock = 1 << 20;

    private const int MMmapThreshold = -3;

    /// <summary>Call first thing in the process; elsewhere than on glibc it does nothing.</summary>
    public static bool GiveLargeBlocksBack()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            return MallOpt(MMmapThreshold, LargeBlock) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc (musl has no such knob): its own policy stands.
            return false;
        }
    }

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
