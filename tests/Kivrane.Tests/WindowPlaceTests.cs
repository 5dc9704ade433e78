using System.Buffers.Binary;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>
/// The real window under a display (xvfb-run): moved and sized through the window's own calls,
/// closed, started again, and found as it was left.
/// </summary>
public sealed class WindowPlaceTests : IDisposable
{
    private readonly string _dir = GameHarness.NewDataDir();

    public WindowPlaceTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private string StateFile => Path.Combine(_dir, WindowPlacement.FileName);

    /// <summary>A windowed start in the menu, tried again when the display refuses the window now and then.</summary>
    private (string Out, string Err) Start(string? script, string? screenshot, params string[] extra)
    {
        var args = new List<string> { "--frames", "90", "--data-dir", _dir, "--scene", KivraneSetup.MenuScene, "--set", "window_msaa=false" };
        if (script != null)
        {
            var path = Path.Combine(_dir, "input.txt");
            File.WriteAllText(path, script);
            args.AddRange(["--input", path]);
        }
        if (screenshot != null) args.AddRange(["--screenshot", screenshot]);
        args.AddRange(extra);
        // Seven starts a test, on a display that refuses one start in several when the machine is busy.
        var run = GameProcess.RunInWindow(args, attempts: 5);
        Assert.True(run.Code == 0, $"exit code {run.Code}: {run.Err}");
        return (run.Out ?? "", run.Err ?? "");
    }

    private static (int W, int H) PngSize(string path)
    {
        var head = File.ReadAllBytes(path).AsSpan(16, 8);
        return (BinaryPrimitives.ReadInt32BigEndian(head), BinaryPrimitives.ReadInt32BigEndian(head[4..]));
    }

    private WindowPlacement Stored() =>
        WindowPlacement.Parse(File.ReadAllText(StateFile), out var problem) ?? throw new InvalidOperationException(problem);

    [SkippableFact]
    public void The_window_opens_at_the_size_place_and_fullscreen_it_was_left_in()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run the tests under xvfb-run)");

        // Moved and sized while it runs, as a drag would.
        Start("10 window 100 80 900 520\n", null);
        Assert.Equal(new WindowPlacement(100, 80, 900, 520, false, 0), Stored());

        // The next start opens it so: the view inside is the 16:9 of 900x520, and it is still there at the end.
        var shot = Path.Combine(_dir, "again.png");
        var (output, _) = Start(null, shot);
        Assert.Contains("Window placed as it was left: 900x520 at 100,80", output, StringComparison.Ordinal);
        Assert.Equal((900, 506), PngSize(shot));
        Assert.Equal(new WindowPlacement(100, 80, 900, 520, false, 0), Stored());

        // Fullscreen at exit: the next start is fullscreen, and keeps the place to come back to.
        Start("10 key F11\n", null);
        Assert.Equal(new WindowPlacement(100, 80, 900, 520, true, 0), Stored());
        var full = Path.Combine(_dir, "full.png");
        Start(null, full);
        var (w, h) = PngSize(full);
        Assert.True(w > 900 && h > 506, $"the fullscreen view is only {w}x{h}");
        Start("10 key F11\n", null);
        Assert.Equal(new WindowPlacement(100, 80, 900, 520, false, 0), Stored());
    }

    [SkippableFact]
    public void A_place_off_every_screen_is_ignored_with_a_warning_and_replaced_at_exit()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run the tests under xvfb-run)");
        File.WriteAllText(StateFile, new WindowPlacement(60000, 80, 900, 520, false, 0).ToJson());
        var shot = Path.Combine(_dir, "default.png");
        var (_, err) = Start(null, shot, "--set", "window_width=1024", "--set", "window_height=576");
        Assert.Contains("The stored window place is ignored", err, StringComparison.Ordinal);
        Assert.Equal((1024, 576), PngSize(shot));
        var now = Stored();
        Assert.Equal((1024, 576), (now.Width, now.Height));
        Assert.InRange(now.X, -100, 4000);
    }
}
