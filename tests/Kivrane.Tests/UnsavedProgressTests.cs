using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>A player whose progress cannot be saved is told so once, at the start, and plays on with what could be read.</summary>
public sealed class UnsavedProgressTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("kivrane-unsaved-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static Log QuietLog() => new(null, false, Engine.Trace.None, () => 0);

    [Theory]
    [InlineData("writable", null, 37)]
    [InlineData("read-only", KivraneSetup.ProgressReadOnlyMessage, 37)]
    [InlineData("unusable", KivraneSetup.ProgressNotKeptMessage, 0)]
    public void AStoreThatKeepsNothingIsAnnouncedOnceAndTheGameUsesWhatItRead(string kind, string? message, int bestAtStart)
    {
        var path = Path.Combine(_dir, "preferences.db");
        using (var seed = new SqlitePreferenceStore(path, QuietLog())) seed.SetInt("BestScores", 37);
        if (kind == "unusable")
        {
            // A file where the store's folder should be: nothing can be opened or made there.
            File.WriteAllText(Path.Combine(_dir, "blocked"), "not a folder");
            path = Path.Combine(_dir, "blocked", "preferences.db");
        }
        var store = new SqlitePreferenceStore(path, QuietLog(), new PreferenceStoreOptions { ReadOnly = kind == "read-only" });

        using var h = new GameHarness(prefs: store);
        Assert.Equal(bestAtStart, GamePlayHandler.GetBestCoins());
        h.StartRun();
        h.StepSeconds(8);

        var toasts = h.TraceOf("toast").Where(l => l.Contains("will not be saved", StringComparison.Ordinal)).ToList();
        if (message == null)
        {
            Assert.Empty(toasts);
        }
        else
        {
            var toast = Assert.Single(toasts);
            Assert.Contains(message, toast, StringComparison.Ordinal);
        }
    }
}
