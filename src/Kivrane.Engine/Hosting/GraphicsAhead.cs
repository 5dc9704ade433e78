using System.Runtime.InteropServices;

namespace Kivrane.Engine;

/// <summary>
/// What the window's opening would otherwise do first on the frame's thread, done on another
/// while the settings are read: the display is asked once (the answer is kept), and raylib and
/// the system's GL libraries are loaded. Loading Mesa's driver alone takes some 20 ms; opening
/// the window then finds it in the process. Nothing here is needed for the game to run: a library
/// that is not there is simply not loaded ahead.
/// </summary>
internal static partial class GraphicsAhead
{
    // Mesa's drivers are one file under several names; this name is there wherever Mesa is.
    private const string MesaDriver = "swrast_dri.so";

    private static readonly string[] KnownDriverFolders =
        ["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"];

    public static Task Begin() => Task.Run(Load);

    private static void Load()
    {
        if (RaylibWindow.DisplayProblem("Game") != null) return;
        // The first call into raylib binds the library.
        _ = Raylib_cs.Raylib.IsWindowReady();
        if (!OperatingSystem.IsLinux()) return;
        foreach (var name in new[] { "libGL.so.1", "libGLX_mesa.so.0" }) Load(name);
        foreach (var folder in DriverFolders(Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH")))
        {
            var driver = Path.Combine(folder, MesaDriver);
            if (File.Exists(driver) && Load(driver)) return;
        }
    }

    /// <summary>
    /// Loads a library for the window system to find, straight through the C library. The
    /// runtime's own loading holds its lock on the process's modules all the while, and every
    /// other thread that loads an assembly or binds a native function meanwhile waits for it: for
    /// the 30 ms of Mesa's driver, the settings, the content check and the build stood still.
    /// </summary>
    private static bool Load(string path)
    {
        try
        {
            return DlOpen(path, RtldLazy) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not glibc: the runtime's loading, as the window itself would.
            return NativeLibrary.TryLoad(path, out _);
        }
    }

    private const int RtldLazy = 1;

    [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint DlOpen(string file, int mode);

    private static IEnumerable<string> DriverFolders(string? given) =>
        [.. (given ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries), .. KnownDriverFolders];
}
