using System.Runtime.InteropServices;

namespace Kivrane.Engine;

/// <summary>
/// What the window's opening would otherwise do first on the frame's thread, done on another
/// while the settings are read: the display is asked once (the answer is kept), and raylib and
/// the system's GL libraries are loaded. Loading Mesa's driver alone takes some 20 ms; opening
/// the window then finds it in the process. Nothing here is needed for the game to run: a library
/// that is not there is simply not loaded ahead.
/// </summary>
internal static class GraphicsAhead
{
    // Mesa's drivers are one file under several names; this name is there wherever Mesa is.
    private const string MesaDriver = "swrast_dri.so";

    private static readonly string[] KnownDriverFolders =
        ["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib/aarch64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri"];

    /// <summary>
    /// Starts the loading on a thread of its own: the pool's first threads are still being made
    /// as the process starts, and a load waiting for one started 10 to 25 ms later.
    /// </summary>
    public static Task Begin()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                Load();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        { IsBackground = true, Name = "Graphics ahead" };
        thread.Start();
        return done.Task;
    }

    private static void Load()
    {
        if (RaylibWindow.DisplayProblem("Game") != null) return;
        // The first call into raylib binds the library.
        _ = Raylib_cs.Raylib.IsWindowReady();
        if (!OperatingSystem.IsLinux()) return;
        foreach (var name in new[] { "libGL.so.1", "libGLX_mesa.so.0" }) NativeLibrary.TryLoad(name, out _);
        foreach (var folder in DriverFolders(Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH")))
        {
            var driver = Path.Combine(folder, MesaDriver);
            if (File.Exists(driver) && NativeLibrary.TryLoad(driver, out _)) return;
        }
    }

    private static IEnumerable<string> DriverFolders(string? given) =>
        [.. (given ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries), .. KnownDriverFolders];
}
