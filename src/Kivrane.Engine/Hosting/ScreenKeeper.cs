using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kivrane.Engine;

/// <summary>
/// Holds off the screen saver while asked to. Windows is told directly; on an X desktop
/// xdg-screensaver is started for our window (never waited for, so no frame stalls on it).
/// Anything that fails is logged once and then left alone.
/// </summary>
internal sealed class ScreenKeeper(Log log) : IDisposable
{
    private const uint EsContinuous = 0x80000000;
    private const uint EsDisplayRequired = 0x00000002;

    private readonly object _gate = new();
    private Task _queue = Task.CompletedTask;
    private bool _on;
    private bool _failed;
    private ulong _windowId;
    private bool _suspended;

    [DllImport("kernel32.dll")]
    private static extern uint SetThreadExecutionState(uint flags);

    public void Set(bool on)
    {
        if (on == _on || _failed) return;
        _on = on;
        if (OperatingSystem.IsWindows())
        {
            // Per thread: this is the game's own thread, which lives as long as the window.
            try { SetThreadExecutionState(on ? EsContinuous | EsDisplayRequired : EsContinuous); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { Fail(e.Message); }
            return;
        }
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            lock (_gate) _queue = _queue.ContinueWith(_ => Apply(on), TaskScheduler.Default);
        }
    }

    private void Apply(bool on)
    {
        try
        {
            if (_failed || on == _suspended) return;
            var tool = FindOnPath("xdg-screensaver");
            if (tool == null)
            {
                Fail("xdg-screensaver is not installed");
                return;
            }
            if (_windowId == 0) _windowId = X11.WindowOfProcess(Environment.ProcessId);
            if (_windowId == 0)
            {
                Fail("the window's X11 id could not be found");
                return;
            }
            var psi = new ProcessStartInfo(tool)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add(on ? "suspend" : "resume");
            psi.ArgumentList.Add("0x" + _windowId.ToString("x"));
            var p = Process.Start(psi);
            if (p == null)
            {
                Fail("xdg-screensaver did not start");
                return;
            }
            // Its output is of no use to us, but the pipes must be drained so it can finish.
            p.OutputDataReceived += static (_, _) => { };
            p.ErrorDataReceived += static (_, _) => { };
            p.EnableRaisingEvents = true;
            p.Exited += static (s, _) => ((Process)s!).Dispose();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            _suspended = on;
        }
        catch (Exception e)
        {
            Fail(e.Message);
        }
    }

    private void Fail(string why)
    {
        if (_failed) return;
        _failed = true;
        log.Info($"The screen saver cannot be held off here ({why}); the screen may dim during long runs.");
    }

    private static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                var f = Path.Combine(dir, name);
                if (File.Exists(f)) return f;
            }
            catch (ArgumentException)
            {
                // A malformed PATH entry; try the next one.
            }
        }
        return null;
    }

    public void Dispose()
    {
        if (OperatingSystem.IsWindows())
        {
            if (_on) Set(false);
            return;
        }
        Task last;
        lock (_gate)
        {
            if (_on)
            {
                _on = false;
                _queue = _queue.ContinueWith(_ => Apply(false), TaskScheduler.Default);
            }
            last = _queue;
        }
        // The resume is only started, not awaited; a moment is enough for that.
        last.Wait(TimeSpan.FromSeconds(2));
    }
}
