using System.Diagnostics;
using Kivrane.Engine;

namespace Kivrane.Desktop;

/// <summary>
/// Hands web pages and mail addresses to the user's browser or mail client. Only http, https and
/// mailto addresses go out: whatever else the game, a server answer or a promotion file puts in
/// an address (file:, javascript:, a bare path) could start a program or read a file, so it is
/// refused. The address reaches the opener as one argument of a started program, never through a
/// shell that would read it as a command line. A headless run records instead of opening.
/// </summary>
public sealed class DesktopShell(Game game, HostOptions options)
{
    /// <summary>Longer addresses than this are not pages anyone means to open.</summary>
    public const int MaxLength = 8192;

    private readonly List<string> _opened = [];

    /// <summary>Every address handed over (or recorded, headless), in order.</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <summary>Starts the opener; tests and odd desktops can put another in its place.</summary>
    public Func<ProcessStartInfo, bool> Starter { get; set; } = Start;

    /// <summary>
    /// The address as it will be handed over (the parsed, escaped form, so the opener gets exactly
    /// what was checked), or null with the reason when it is refused.
    /// </summary>
    public static string? Check(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrEmpty(url)) { reason = "empty address"; return null; }
        if (url.Length > MaxLength) { reason = "address too long"; return null; }
        // Spaces and control characters would be escaped quietly by the parser; an address that
        // holds them was not written as an address, and an opener might split at them.
        foreach (char c in url)
        {
            if (c <= ' ' || c == '\u007f') { reason = "address holds spaces or control characters"; return null; }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || url.StartsWith('/') || url.StartsWith('\\'))
        {
            reason = "not an absolute address";
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            if (string.IsNullOrEmpty(uri.Host)) { reason = "no host"; return null; }
            return uri.AbsoluteUri;
        }
        if (uri.Scheme == Uri.UriSchemeMailto) return uri.AbsoluteUri;
        reason = $"scheme '{uri.Scheme}' is not opened";
        return null;
    }

    /// <summary>Opens the address; false (and a log line) when it is refused or cannot be handed over.</summary>
    public bool Open(string? url)
    {
        var address = Check(url, out var reason);
        if (address == null)
        {
            game.Log.Warn($"Refused to open '{Shorten(url)}': {reason}.");
            return false;
        }
        _opened.Add(address);
        game.Trace.Event(game.FrameIndex, "open", ("url", address));
        if (options.Headless)
        {
            game.Log.Info($"Open (headless, not opened): {address}");
            return true;
        }
        var psi = OpenerFor(address);
        if (psi == null)
        {
            // The desktop will not grow an opener while the game runs: each address is said once.
            game.Log.WarnWhenChanged("no-opener " + address, $"No program to open '{address}' on this desktop.");
            return false;
        }
        bool started;
        try { started = Starter(psi); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException or PlatformNotSupportedException)
        {
            game.Log.Warn($"Could not open '{address}': {e.Message}");
            return false;
        }
        if (!started) game.Log.Warn($"Could not open '{address}': the opener did not start.");
        else game.Log.Info($"Opened {address}");
        return started;
    }

    /// <summary>The program that opens an address on this desktop, with the address as its one argument.</summary>
    internal static ProcessStartInfo? OpenerFor(string address)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            // The system's own protocol handler, by full path so no program of the same name on
            // the search path stands in; explorer would read commas in the address as options.
            psi = new ProcessStartInfo(Path.Combine(Environment.SystemDirectory, "rundll32.exe"));
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            psi = new ProcessStartInfo("/usr/bin/open");
        }
        else
        {
            var xdg = FindOnPath("xdg-open");
            if (xdg == null) return null;
            psi = new ProcessStartInfo(xdg);
        }
        psi.ArgumentList.Add(address);
        psi.UseShellExecute = false;
        psi.CreateNoWindow = true;
        return psi;
    }

    /// <summary>Starts a program and lets it run on its own: nothing waits for it.</summary>
    internal static bool Start(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }

    /// <summary>The full path of a program on the search path, or null.</summary>
    internal static string? FindOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // A relative entry would make the answer depend on the current folder.
            if (!Path.IsPathFullyQualified(dir)) continue;
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static string Shorten(string? s) => s == null ? "" : s.Length <= 200 ? s : s[..200] + "…";
}
