using Xunit;

namespace Kivrane.Tests;

/// <summary>
/// A fresh data folder for one game process in a window, removed with the test. Without a
/// display the test is skipped, before any folder is made.
/// </summary>
internal sealed class WindowTestFolder : IDisposable
{
    public WindowTestFolder()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run the tests under xvfb-run)");
        Path = GameHarness.NewDataDir();
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public void Dispose()
    {
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}
