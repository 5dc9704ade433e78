using System.Globalization;

namespace Kivrane.Tests;

/// <summary>
/// The TCP ports this process listens on, read from Linux's /proc: the sockets among the
/// process's open files, matched with the system's table of listening sockets. Only a listener
/// this process holds counts; other programs' servers on the machine do not.
/// </summary>
public static class ProcessListeners
{
    /// <summary>Why the ports cannot be read here; null where they can.</summary>
    public static string? WhyNotSupported() =>
        OperatingSystem.IsLinux() && File.Exists("/proc/net/tcp") && Directory.Exists("/proc/self/fd") ? null : "needs Linux's /proc";

    /// <summary>The sockets this process has open, of every kind, by their identity (inode).</summary>
    public static HashSet<string> Sockets()
    {
        var mine = new HashSet<string>(StringComparer.Ordinal);
        foreach (var fd in Directory.EnumerateFileSystemEntries("/proc/self/fd"))
        {
            string? target;
            try { target = new FileInfo(fd).LinkTarget; }
            catch (IOException) { continue; } // closed while the folder was read
            if (target != null && target.StartsWith("socket:[", StringComparison.Ordinal)) mine.Add(target[8..^1]);
        }
        return mine;
    }

    public static SortedSet<int> Ports()
    {
        var mine = Sockets();
        var ports = new SortedSet<int>();
        foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        {
            if (!File.Exists(table)) continue;
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // local address, remote address, state (0A: listening), ... inode
                if (f.Length < 10 || f[3] != "0A" || !mine.Contains(f[9])) continue;
                ports.Add(int.Parse(f[1][(f[1].LastIndexOf(':') + 1)..], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            }
        }
        return ports;
    }
}
