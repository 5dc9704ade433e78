/*
 * Checks that a preference store which cannot be written, or is damaged and cannot be moved, still
 * serves the game and leaves its files alone. Each test prepares files in a temporary StoreFolder,
 * takes a snapshot, opens the store under some restriction, and compares the folder with the
 * snapshot afterwards. Values set during such a run live in memory only, and the log must say so.
 * Where the stored values were whole, a last open with the restriction lifted proves they are
 * still there.
 */
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>
/// Stores that are whole but cannot be written, and damaged ones that cannot be moved: the values
/// that can be read are used, and no file is moved, copied or split from its WAL.
/// </summary>
public sealed class PreferenceStoreAccessTests : IDisposable
{
    /// <summary>
    /// Instructions for the writer process: "i:" sets an integer, "s:" a string. BestScores is
    /// written twice, so a reader that misses the last write gives 996 instead of 1017.
    /// </summary>
    private static readonly string[] Entries = ["i:BestScores=996", "s:player_name=Ünal ✓", "i:HelpStatus=1", "i:BestScores=1017"];

    private readonly StoreFolder _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>"closed": the game exited normally, everything is in the main file. "killed": the last values are in the WAL beside it.</summary>
    public static TheoryData<string> States => ["closed", "killed"];

    private void MakeStore(string state)
    {
        if (state == "closed")
        {
            StoreWriterProcess.RunAndClose(_f.Dir, _f.StorePath, Entries);
        }
        else
        {
            StoreWriterProcess.RunUntilItDies(_f.Dir, _f.StorePath, "kill", Entries);
            // Without content in the WAL the "killed" case would test nothing that "closed" does
            // not.
            Assert.True(new FileInfo(_f.StorePath + "-wal").Length > 0, "the killed writer should leave its WAL behind");
        }
    }

    private static void AssertHoldsTheValues(SqlitePreferenceStore store)
    {
        Assert.Equal(1017, store.GetInt("BestScores", -1));
        Assert.Equal("Ünal ✓", store.GetString("player_name", "missing"));
        Assert.Equal(1, store.GetInt("HelpStatus", -1));
    }

    [Theory]
    [MemberData(nameof(States))]
    public void A_store_opened_read_only_gives_its_values_keeps_changes_in_memory_and_leaves_every_file_as_it_was(string state)
    {
        MakeStore(state);
        var before = _f.Snapshot();
        var log = StoreFolder.NewLog();

        using (var store = _f.Open(log, new PreferenceStoreOptions { ReadOnly = true }))
        {
            AssertHoldsTheValues(store);
            Assert.True(store.IsReadOnly);
            Assert.False(store.IsPersistent);
            store.SetInt("BestScores", 2000);
            store.SetString("player_name", "changed");
            Assert.Equal(2000, store.GetInt("BestScores", -1));
            Assert.Equal("changed", store.GetString("player_name", ""));
            // Two values were changed above, yet the warning is logged once for the store and not
            // once per change.
            var line = Assert.Single(log.Lines);
            Assert.Contains(_f.StorePath, line, StringComparison.Ordinal);
            Assert.Contains("will not be kept", line, StringComparison.Ordinal);
        }

        // Compared after the store is disposed, so closing it must not touch the files either, for
        // example by folding the WAL into the main file.
        _f.AssertUnchanged(before);
        using var later = _f.Open();
        AssertHoldsTheValues(later);
    }

    [SkippableTheory]
    [MemberData(nameof(States))]
    public void An_immutable_store_is_read_at_every_start_and_nothing_is_moved_or_copied(string state)
    {
        var why = ImmutableFiles.WhyNotSupported(_f.Dir);
        Skip.If(why != null, why);
        MakeStore(state);
        // Only the main file gets the flag; in the "killed" state the WAL beside it stays
        // changeable and must still be left alone.
        ImmutableFiles.Set(_f.StorePath, true);
        var before = _f.Snapshot();

        // Each start sets another value, 3000 then 3001, and the next must read 1017 again, which
        // shows that nothing was carried over.
        for (int start = 0; start < 3; start++)
        {
            var log = StoreFolder.NewLog();
            using var store = _f.Open(log);
            AssertHoldsTheValues(store);
            Assert.True(store.IsReadOnly);
            store.SetInt("BestScores", 3000 + start);
            var line = Assert.Single(log.Lines);
            Assert.Contains("will not be kept", line, StringComparison.Ordinal);
        }

        _f.AssertUnchanged(before);
        // An immutable file can be neither written nor deleted, so the flag has to go before the
        // store is opened normally and the folder is cleaned up.
        ImmutableFiles.Set(_f.StorePath, false);
        using var later = _f.Open();
        AssertHoldsTheValues(later);
    }

    /// <summary>
    /// With 444 another user can read the file but not write it; with 000 that user can do neither.
    /// </summary>
    public static TheoryData<string, string> ModeCases => new()
    {
        { "closed", "444" },
        { "killed", "444" },
        { "closed", "000" },
        { "killed", "000" },
    };

    [SkippableTheory]
    [MemberData(nameof(ModeCases))]
    public void For_a_user_the_file_mode_keeps_out_the_store_is_read_when_it_can_be_and_left_where_it_is(string state, string mode)
    {
        // The store is opened in a process of another user, because the file's mode does not hold
        // back root; where that is impossible the test is skipped.
        var why = StoreWriterProcess.WhyNoOtherUser();
        Skip.If(why != null, why);
        MakeStore(state);
        StoreFolder.SetMode(_f.StorePath, mode == "444" ? UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead : UnixFileMode.None);
        // A folder open to everyone: only the file's own mode stands between the user and moving it.
        StoreFolder.SetMode(_f.Dir, (UnixFileMode)0b111_111_111);
        var before = _f.Snapshot();

        // A "?" entry prints the value it finds, and the last entry tries a write. The output also
        // carries the store's state and its log lines, which the checks below look for.
        var said = StoreWriterProcess.RunAndClose(_f.Dir, _f.StorePath, ["?BestScores", "?player_name", "i:BestScores=5000"], asUser: StoreWriterProcess.NobodyId);

        Assert.Contains("persistent=False", said);
        if (mode == "444")
        {
            Assert.Contains("BestScores=1017", said);
            Assert.Contains("player_name=Ünal ✓", said);
            Assert.Contains("readonly=True", said);
        }
        else
        {
            Assert.Contains("BestScores missing", said);
            // Nothing could be read here, so the store starts empty and does not count as
            // read-only, although it is no more persistent than with 444.
            Assert.Contains("readonly=False", said);
        }
        var line = Assert.Single(said, l => l.StartsWith("log: ", StringComparison.Ordinal));
        Assert.Contains("will not be kept", line, StringComparison.Ordinal);
        _f.AssertUnchanged(before);

        // Gives the owner access again, since with mode 000 the open below could fail for the user
        // running the tests.
        StoreFolder.SetMode(_f.StorePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        using var later = _f.Open();
        AssertHoldsTheValues(later);
    }

    /// <summary>
    /// Either file of the pair may be the one that cannot be moved; the other must then stay too,
    /// or the store would be split from its WAL.
    /// </summary>
    public static TheoryData<string> StuckFiles => ["prefs.db", "prefs.db-wal"];

    [SkippableTheory]
    [MemberData(nameof(StuckFiles))]
    public void A_damaged_store_that_cannot_be_moved_aside_stays_whole_with_its_WAL(string stuck)
    {
        var why = ImmutableFiles.WhyNotSupported(_f.Dir);
        Skip.If(why != null, why);
        // Random bytes are no SQLite database, so there are no values to recover and the store
        // would normally be moved aside.
        File.WriteAllBytes(_f.StorePath, StoreFolder.RandomBytes(8192, seed: 1));
        File.WriteAllBytes(_f.StorePath + "-wal", StoreFolder.RandomBytes(4096, seed: 2));
        ImmutableFiles.Set(Path.Combine(_f.Dir, stuck), true);
        var before = _f.Snapshot();

        // The second start meets the same damage, and HasKey must be false again although the
        // first start set BestScores to 12.
        for (int start = 0; start < 2; start++)
        {
            var log = StoreFolder.NewLog();
            using var store = _f.Open(log);
            Assert.False(store.IsPersistent);
            Assert.False(store.HasKey("BestScores"));
            store.SetInt("BestScores", 12);
            Assert.Equal(12, store.GetInt("BestScores", -1));
            Assert.Contains(log.Lines, l => l.Contains("could not be moved aside", StringComparison.Ordinal) && l.Contains(_f.StorePath, StringComparison.Ordinal));
        }

        _f.AssertUnchanged(before);
    }
}
