using System.Diagnostics;

namespace Kivrane.Tests;

/// <summary>The real game binary in a child process, as a player's shell or another tool starts it.</summary>
public static class GameProcess
{
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Set to a packaged game's launcher (tools/package-check.sh sets it to the unpacked package's),
    /// every start goes to that program instead of this build's, so the same journeys prove a package.
    /// </summary>
    public const string ProgramVariable = "GAME_UNDER_TEST";

    /// <summary>
    /// Starts the game with its output read by the caller. The network stays off, and so does the
    /// display unless asked, so that a run never opens a window by accident.
    /// </summary>
    public static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, bool keepDisplay = false)
    {
        var packaged = Environment.GetEnvironmentVariable(ProgramVariable);
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(packaged) ? "dotnet" : packaged)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (string.IsNullOrEmpty(packaged)) psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kivrane.dll"));
        psi.Environment.Remove(ProgramVariable); // the tests' own switch, not the game's
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["KIVRANE_offline"] = "true";
        if (!keepDisplay)
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        return Process.Start(psi)!;
    }

    /// <summary>Runs the game to its end: exit code, standard output and standard error.</summary>
    public static (int Code, string Out, string Err) Run(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, bool keepDisplay = false)
    {
        using var p = Start(args, environment, keepDisplay);
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Limit))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not stop");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Runs the game in a window to its end. Xvfb now and then refuses a window (the start dies
    /// with 139 or cannot open the display); such a start is tried again, up to
    /// <paramref name="attempts"/> times in all.
    /// </summary>
    public static (int Code, string Out, string Err) RunInWindow(IEnumerable<string> args,
        IReadOnlyDictionary<string, string>? environment = null, int attempts = 3)
    {
        var list = args.ToList();
        (int Code, string Out, string Err) run = default;
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            run = Run(list, environment, keepDisplay: true);
            bool refused = run.Code == 139 || (run.Out + run.Err).Contains("Failed to open display", StringComparison.Ordinal);
            if (run.Code == 0 || !refused) break;
        }
        return run;
    }
}
