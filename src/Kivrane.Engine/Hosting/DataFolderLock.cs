namespace Kivrane.Engine;

/// <summary>
/// Claims a data folder for one running game: an exclusive OS lock on a lock file in the folder,
/// held open until the process ends. Two games on one folder would write over each other's stored
/// values and cut into each other's log. The OS drops the lock when the process dies, however it
/// dies, so a killed game never leaves the folder claimed. The file itself stays: removing it
/// could let a third game lock a new file while a second still holds the old one.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    private readonly FileStream _file;

    private DataFolderLock(FileStream file, string path)
    {
        _file = file;
        Path = path;
    }

    public string Path { get; }

    public enum Outcome
    {
        Taken,
        /// <summary>Another process holds the folder.</summary>
        HeldElsewhere,
        /// <summary>No lock could be made (a read-only folder, say); nothing says the folder is in use.</summary>
        Unavailable,
    }

    public static Outcome TryTake(string dataDir, string appName, out DataFolderLock? taken, out string? problem)
    {
        taken = null;
        problem = null;
        var path = System.IO.Path.Combine(dataDir, appName.ToLowerInvariant() + ".lock");
        FileStream? file = null;
        try
        {
            // FileShare.None is an exclusive flock on Unix and a sharing lock on Windows.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            // A record lock as well where there is one: it holds even when .NET's own file
            // locking is switched off (DOTNET_SYSTEM_IO_DISABLEFILELOCKING).
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) file.Lock(0, 0);
            // Who holds it, for a person who looks.
            file.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            file.Write(pid);
            file.Flush();
            taken = new DataFolderLock(file, path);
            file = null;
            return Outcome.Taken;
        }
        catch (IOException e) when (IsHeld(e))
        {
            problem = e.Message;
            return Outcome.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }
        finally
        {
            file?.Dispose();
        }
    }

    // Unix reports a held lock as EWOULDBLOCK/EAGAIN (11 on Linux, 35 on macOS and the BSDs),
    // Windows as a sharing or lock violation.
    private static bool IsHeld(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => _file.Dispose();
}
