using System.Reflection;
using Kivrane.Engine;

namespace Kivrane.Desktop;

/// <summary>
/// What the desktop's stand-in classes share: the game, the overlays, the opener, the clipboard,
/// the reminders, the answer pump, and the app's identity from the settings.
/// </summary>
public sealed class DesktopServices
{
    public const string DefaultPackageName = "com.kivrane.game";
    public const string DefaultAppName = "Kivrane";
    public const string DefaultStorePage = "https://play.example.com/store/apps/details?id=";

    public DesktopServices(Game game, HostOptions options, IDesktopOverlays overlays, TimeProvider? clock = null)
    {
        Game = game;
        Options = options;
        Overlays = overlays;
        var s = game.Settings;
        PackageName = PackageNameOr(s.Get("package_name"), DefaultPackageName, "package_name");
        AppName = s.GetString("app_name", DefaultAppName).Trim() is { Length: > 0 } name ? name : DefaultAppName;
        InstalledPackages = [.. (s.Get("installed_packages") ?? "")
            .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(p => IsPackageName(p) || Ignored(p))];
        StorePage = s.GetString("store_page", DefaultStorePage);
        var pictures = s.Get("picture_folder");
        PictureFolder = string.IsNullOrWhiteSpace(pictures) ? DefaultPictureFolder() : pictures;
        Shell = new DesktopShell(game, options);
        Clipboard = new DesktopClipboard(game, options);
        Network = new NetworkStatus();
        Notifier = new DesktopNotifier(game, options, AppName);
        Reminders = new ReminderStore(game, clock);
        Xml = new XmlStandIn();
        Platform = new DesktopJavaPlatform();
        var holder = game.CreateObject("DesktopPlatform");
        Pump = holder.AddComponent(new DesktopPlatformPump(game));
        holder.KeepAlive();
        Current = this;
    }

    /// <summary>The services of the running game (the overlays and ad simulators reach the opener through it).</summary>
    public static DesktopServices? Current { get; private set; }

    public Game Game { get; }
    public HostOptions Options { get; }
    public IDesktopOverlays Overlays { get; }
    public DesktopJavaPlatform Platform { get; }
    public DesktopShell Shell { get; }
    public DesktopClipboard Clipboard { get; }
    public NetworkStatus Network { get; }
    public DesktopNotifier Notifier { get; }
    public ReminderStore Reminders { get; }
    public XmlStandIn Xml { get; }
    public DesktopPlatformPump Pump { get; }

    /// <summary>Setting <c>package_name</c>: the game's own package.</summary>
    public string PackageName { get; }
    /// <summary>Setting <c>app_name</c>: the label the package manager gives the game.</summary>
    public string AppName { get; }
    /// <summary>Setting <c>installed_packages</c>: other packages the desktop pretends are installed, comma-separated.</summary>
    public IReadOnlyList<string> InstalledPackages { get; }
    /// <summary>Setting <c>store_page</c>: the store's web page of a package, as a prefix the package name is appended to.</summary>
    public string StorePage { get; }
    /// <summary>Setting <c>picture_folder</c>: where the image picker looks.</summary>
    public string PictureFolder { get; }

    public bool IsKnownPackage(string name) =>
        name == PackageName || InstalledPackages.Contains(name, StringComparer.Ordinal);

    /// <summary>The build's version: the game's informational version without the source revision after "+".</summary>
    public static string Version()
    {
        // The game's own assembly, not whichever program hosts it: a test runner has a version of its own.
        var asm = typeof(DesktopServices).Assembly;
        var v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? asm.GetName().Version?.ToString() ?? "0.0.0";
        int plus = v.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? v[..plus] : v;
    }

    /// <summary>
    /// Calls an operation of the game's answer object. The game's answer runs inside our call, so
    /// its failure is logged here with what was answered, instead of ending the frame's update.
    /// </summary>
    public void Answer(JavaProxy? r, string method, params object?[] args)
    {
        if (r == null)
        {
            Game.Log.Debug($"Desktop platform: no answer object for {method}.");
            return;
        }
        try { r.Invoke(method, args); }
        catch (Exception e) { Game.Log.Error($"Desktop platform: the answer {r.InterfaceName}.{method} failed: {e.Message}"); }
    }

    /// <summary>A package name as the phone writes them: dot-separated words of letters, digits and underscores.</summary>
    public static bool IsPackageName(string s)
    {
        if (s.Length is 0 or > 255) return false;
        var segments = s.Split('.');
        if (segments.Length < 2) return false;
        foreach (var p in segments)
        {
            if (p.Length == 0 || !char.IsAsciiLetter(p[0])) return false;
            foreach (char c in p)
            {
                if (!char.IsAsciiLetterOrDigit(c) && c != '_') return false;
            }
        }
        return true;
    }

    private bool Ignored(string p)
    {
        Game.Log.Warn($"Setting installed_packages: '{p}' is not a package name; ignored.");
        return false;
    }

    private string PackageNameOr(string? value, string fallback, string key)
    {
        if (value == null) return fallback;
        var v = value.Trim();
        if (IsPackageName(v)) return v;
        Game.Log.Warn($"Setting {key}: '{value}' is not a package name; using {fallback}.");
        return fallback;
    }

    private static string DefaultPictureFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return string.IsNullOrEmpty(pictures) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : pictures;
    }
}
