namespace Kivrane.Engine;

/// <summary>How a <see cref="SqlitePreferenceStore"/> uses its file.</summary>
public sealed record PreferenceStoreOptions
{
    /// <summary>
    /// Reads the file and never writes it, as when the file cannot be written: for looking at a
    /// store without changing it (tools, tests of a write-protected store).
    /// </summary>
    public bool ReadOnly { get; init; }

    /// <summary>
    /// How long after a write the store's own thread makes it safe from a power cut or a crash of
    /// the system (a killed game loses nothing either way). Writes within this time share one
    /// sync. <see cref="Timeout.InfiniteTimeSpan"/> leaves it to closing the store.
    /// </summary>
    public TimeSpan SyncDelay { get; init; } = TimeSpan.FromMilliseconds(500);
}
