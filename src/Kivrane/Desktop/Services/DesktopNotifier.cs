using System.Diagnostics;
using Kivrane.Engine;

namespace Kivrane.Desktop;

/// <summary>
/// Shows a notification through the desktop's own service where there is one: on Linux the
/// freedesktop notifier through `notify-send`, when it is on the search path. Elsewhere, and in
/// headless runs, the notification is logged. The notifier is started as a program with its
/// texts as separate arguments, never through a shell, and nothing waits for it.
/// </summary>
public sealed class DesktopNotifier(Game game, HostOptions options, string appName)
{
    /// <summary>Titles and bodies longer than this would not fit a notification anyway.</summary>
    public const int MaxText = 500;

    /// <summary>Notifications given so far, as (title, body) (diagnostics and tests).</summary>
    public List<(string Title, string Body)> Shown { get; } = [];

    public void Notify(string title, string body)
    {
        title = Clip(title);
        body = Clip(body);
        Shown.Add((title, body));
        game.Trace.Event(game.FrameIndex, "notification", ("title", title), ("body", body));
        var sender = options.Headless || !OperatingSystem.IsLinux() ? null : DesktopShell.FindOnPath("notify-send");
        if (sender == null)
        {
            game.Log.Info($"Reminder: {title}: {body}");
            return;
        }
        var psi = new ProcessStartInfo(sender) { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add("--app-name=" + appName);
        // Everything after this mark is text, even a title that begins with a dash.
        psi.ArgumentList.Add("--");
        psi.ArgumentList.Add(title);
        psi.ArgumentList.Add(body);
        try
        {
            DesktopShell.Start(psi);
            game.Log.Info($"Reminder shown: {title}");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            game.Log.Warn($"Could not show the reminder through notify-send ({e.Message}): {title}: {body}");
        }
    }

    private static string Clip(string s)
    {
        // Control characters (a stray newline aside) have no place in a notification.
        var chars = s.Where(c => c == '\n' || !char.IsControl(c)).Take(MaxText).ToArray();
        return new string(chars);
    }
}
