using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>
/// The real game in a window: the window opens hidden while the game is built on another thread,
/// so what the game asks of the window before it is open must reach it once it is.
/// </summary>
public sealed class WindowedStartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kivrane-windowed-" + Guid.NewGuid().ToString("N"));

    public WindowedStartTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [SkippableTheory]
    [InlineData(true, 1280, 720)] // the stored choice takes the whole 1280x720 screen
    [InlineData(false, 640, 360)]
    public void AFullscreenStoredByTheLastGameIsTakenUpByTheWindowAsItOpens(bool stored, int width, int height)
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run the tests under xvfb-run)");
        using (var seed = new SqlitePreferenceStore(Path.Combine(_dir, "preferences.db"), new Log(null, false, Engine.Trace.None, () => 0)))
            seed.SetInt("settings_fullscreen", stored ? 1 : 0);
        var shot = Path.Combine(_dir, "shot.png");
        string[] args = ["--frames", "30", "--data-dir", _dir, "--set", "window_width=640", "--set", "window_height=360", "--screenshot", shot];

        var (code, output, err) = GameProcess.Run(args, keepDisplay: true);
        // Xvfb now and then refuses a window's connection (the process dies, or says so); that start is tried again.
        for (int retry = 0; retry < 3 && (code == 139 || (code == 3 && err.Contains("display", StringComparison.Ordinal))); retry++)
            (code, output, err) = GameProcess.Run(args, keepDisplay: true);

        Assert.True(code == 0, err);
        Assert.Contains("Window open at 640x360", output, StringComparison.Ordinal);
        Assert.True(PngHeader.TryRead(File.ReadAllBytes(shot), out int w, out int h, out var problem), problem);
        Assert.Equal((width, height), (w, h));
    }
}
