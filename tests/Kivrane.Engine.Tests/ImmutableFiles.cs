using System.Diagnostics;

namespace Kivrane.Engine.Tests;

/// <summary>
/// The file system's immutable flag (chattr +i): a file that even root can neither write, rename
/// nor remove, which is how the tests make a store really unwritable while running as root.
/// </summary>
internal static class ImmutableFiles
{
    private const string Chattr = "/usr/bin/chattr";

    /// <summary>Null when the flag works in <paramref name="dir"/>; otherwise why not.</summary>
    public static string? WhyNotSupported(string dir)
    {
        if (!OperatingSystem.IsLinux()) return "the immutable flag is a Linux file system feature";
        if (Environment.UserName != "root") return "setting the immutable flag needs root";
        if (!File.Exists(Chattr)) return "chattr is not installed";
        var probe = Path.Combine(dir, "immutable-probe");
        File.WriteAllText(probe, "x");
        try
        {
            if (!Run("+i", probe)) return $"the file system under {dir} refuses the immutable flag";
            Run("-i", probe);
            return null;
        }
        finally
        {
            File.Delete(probe);
        }
    }

    public static void Set(string path, bool on)
    {
        if (!Run(on ? "+i" : "-i", path)) throw new IOException($"chattr {(on ? "+i" : "-i")} {path} failed");
    }

    /// <summary>Takes the flag off every file of the folder, so it can be removed.</summary>
    public static void ClearAll(string dir)
    {
        if (WhyNotSupportedCheap() != null || !Directory.Exists(dir)) return;
        foreach (var f in Directory.GetFiles(dir)) Run("-i", f);
    }

    private static string? WhyNotSupportedCheap() =>
        OperatingSystem.IsLinux() && Environment.UserName == "root" && File.Exists(Chattr) ? null : "unsupported";

    private static bool Run(string flag, string path)
    {
        var start = new ProcessStartInfo(Chattr) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(flag);
        start.ArgumentList.Add(path);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }
}
