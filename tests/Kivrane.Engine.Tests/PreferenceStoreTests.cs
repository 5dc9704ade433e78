/*
 * Exercises SqlitePreferenceStore against real files in a temporary directory. Most tests follow
 * one path: write through a store, let it close, open a second store on the same path and read the
 * values back, so that what is checked comes from disk. Others kill the writing process, hand the
 * store a damaged file, or make its folder impossible to create. The in-memory Log matters as much
 * as the values: a normal open must leave it empty, and a recovery or a loss of persistence must
 * be written there.
 */
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Xunit;

namespace Kivrane.Engine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// directory or the store file in it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("kivrane-prefs-").FullName;
    private string StorePath => Path.Combine(_dir, "prefs.db");

    public void Dispose()
    {
        // A file that cannot be deleted yet raises IOException; it is swallowed so that cleanup
        // does not turn a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private static Log NewLog() => new(null, false, Trace.None, () => 0, keepInMemory: true);

    /// <summary>
    /// Opens the same path on each call, so an earlier store must be disposed before the next call
    /// if the test is to read what was saved.
    /// </summary>
    private SqlitePreferenceStore Open(Log? log = null) => new(StorePath, log ?? NewLog());

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    [InlineData(0)]
    [InlineData(-1)]
    public void Int_survives_reopen_and_is_no_string(int value)
    {
        // The braceless using disposes the store at the end of this statement, before the second
        // one opens.
        using (var store = Open()) store.SetInt("coins", value);

        using var reopened = Open();
        // The fallback 12345 differs from the four tested values, so a lost value cannot pass as a
        // kept one.
        Assert.Equal(value, reopened.GetInt("coins", 12345));
        // Reading under the wrong type gives the caller's fallback, not a converted value.
        Assert.Equal("fallback", reopened.GetString("coins", "fallback"));
        Assert.Equal(77, reopened.GetInt("missing", 77));
        Assert.False(reopened.HasKey("missing"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("Spieler Ünal — żółw 🏃 ジャンプ")]
    [InlineData("it's \"quoted\"; DROP TABLE prefs; --")]
    [InlineData("line\nbreak\0after nul")]
    [InlineData("42")]
    public void String_survives_reopen_and_is_no_int(string value)
    {
        // "42" must stay a string although it looks like a number, the quoted text would break SQL
        // built by pasting values in, and the text with \0 would come back shortened if it were
        // cut at the first NUL.
        using (var store = Open()) store.SetString("name", value);

        using var reopened = Open();
        Assert.Equal(value, reopened.GetString("name", "fallback"));
        Assert.Equal(-5, reopened.GetInt("name", -5));
        Assert.True(reopened.HasKey("name"));
    }

    [Fact]
    public void Later_sessions_overwrite_values_and_change_their_type()
    {
        using (var first = Open())
        {
            first.SetInt("coins", 10);
            first.SetString("mode", "easy");
        }
        using (var second = Open())
        {
            second.SetInt("coins", 11);
            second.SetInt("mode", 2);
            // A key holds one value of one type at a time. "coins" goes 10, 11, "converted", 12,
            // so only the final integer may remain and the string read must fall back.
            second.SetString("coins", "converted");
            second.SetInt("coins", 12);
        }

        using var third = Open();
        Assert.Equal(12, third.GetInt("coins", 0));
        Assert.Equal("none", third.GetString("coins", "none"));
        Assert.Equal(2, third.GetInt("mode", 0));
        Assert.Equal("none", third.GetString("mode", "none"));
    }

    [Fact]
    public void Dispose_closes_the_file_cleanly_even_when_called_twice()
    {
        var store = Open();
        store.SetInt("level", 3);
        store.Dispose();
        store.Dispose();

        // A connection left open (pooled, or a statement never finalized) keeps the WAL beside the file.
        Assert.False(File.Exists(StorePath + "-wal"), "the WAL should be folded back when the store closes");
        using var reopened = Open();
        Assert.Equal(3, reopened.GetInt("level", 0));
    }

    [Theory]
    [InlineData("kill")]
    [InlineData("failfast")]
    public void Values_set_before_the_process_dies_are_all_kept(string howItDies)
    {
        var ints = new Dictionary<string, int>();
        var strings = new Dictionary<string, string>();
        var entries = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            // Runs from -2,000,000 at i = 0 to 2,084,431 at i = 39, changing sign between 19 and
            // 20. None of the values is -1, the fallback used in the check below.
            ints[$"score{i}"] = i * 104729 - 2_000_000;
            entries.Add($"i:score{i}={ints[$"score{i}"]}");
            strings[$"label{i}"] = $"Läufer {i} ✓";
            entries.Add($"s:label{i}={strings[$"label{i}"]}");
        }
        // Rewrites of one key: only the last one may count.
        foreach (var v in new[] { 1, int.MinValue, int.MaxValue }) entries.Add($"i:best={v}");
        ints["best"] = int.MaxValue;

        StoreWriterProcess.RunUntilItDies(_dir, StorePath, howItDies, entries);

        var log = NewLog();
        using var store = Open(log);
        // Opening after the sudden death must count as a normal open: no message, and so no report
        // of damage.
        Assert.Empty(log.Lines);
        foreach (var (key, value) in ints) Assert.Equal(value, store.GetInt(key, -1));
        foreach (var (key, value) in strings) Assert.Equal(value, store.GetString(key, "missing"));
    }

    public static TheoryData<string> DamageKinds => ["garbage", "truncated", "foreign tables", "foreign prefs table"];

    [Theory]
    [MemberData(nameof(DamageKinds))]
    public void A_damaged_file_is_kept_aside_and_a_fresh_store_takes_its_place(string damage)
    {
        byte[]? staleWal = null;
        switch (damage)
        {
            case "garbage":
                // Fixed seeds make the same bytes on repeated runs. The stale WAL must move aside
                // with its database, or the fresh store would open next to a WAL that is not its
                // own.
                File.WriteAllBytes(StorePath, RandomBytes(8192, seed: 1));
                staleWal = RandomBytes(4096, seed: 2);
                File.WriteAllBytes(StorePath + "-wal", staleWal);
                break;
            case "truncated":
                using (var store = Open())
                {
                    store.SetInt("coins", 900);
                    // Over 30,000 characters of text make the file large enough for the cut at
                    // half its length to remove real content.
                    for (int i = 0; i < 300; i++) store.SetString($"entry{i}", new string('x', 100) + i);
                }
                var full = File.ReadAllBytes(StorePath);
                File.WriteAllBytes(StorePath, full[..(full.Length / 2)]);
                break;
            case "foreign tables":
                RunSql("CREATE TABLE scores (id INTEGER PRIMARY KEY, name TEXT); INSERT INTO scores (name) VALUES ('x');");
                break;
            case "foreign prefs table":
                // A valid database whose table has the expected name but not the store's own
                // layout. Its 900 must not be taken for a saved value.
                RunSql("CREATE TABLE prefs (key TEXT PRIMARY KEY, value INTEGER); INSERT INTO prefs VALUES ('coins', 900);");
                break;
        }
        // Read before the store opens, because opening moves this file away and puts a new one at
        // the same path.
        var damagedBytes = File.ReadAllBytes(StorePath);

        var log = NewLog();
        using (var store = Open(log))
        {
            Assert.Equal(-1, store.GetInt("coins", -1));
            Assert.False(store.HasKey("coins"));

            var kept = Assert.Single(KeptFiles());
            Assert.Matches(@"^prefs\.db\.damaged-\d{14}$", Path.GetFileName(kept));
            Assert.Equal(damagedBytes, File.ReadAllBytes(kept));
            if (staleWal != null) Assert.Equal(staleWal, File.ReadAllBytes(kept + "-wal"));
            // One single log line has to carry both paths, so that a reader can tell which file
            // was replaced and where the old one went.
            Assert.Contains(log.Lines, line => line.Contains(kept, StringComparison.Ordinal) && line.Contains(StorePath, StringComparison.Ordinal));

            store.SetInt("coins", 5);
            store.SetString("name", "fresh");
        }

        var laterLog = NewLog();
        using var reopened = Open(laterLog);
        Assert.Equal(5, reopened.GetInt("coins", -1));
        Assert.Equal("fresh", reopened.GetString("name", ""));
        Assert.Empty(laterLog.Lines);
        // Still one kept file: the fresh store was accepted on reopening and not set aside in its
        // turn.
        Assert.Single(KeptFiles());
    }

    [Fact]
    public void A_store_that_cannot_be_created_keeps_values_in_memory_and_says_so()
    {
        // A plain file stands where the parent folder would have to be, so neither the folder nor
        // a database inside it can be created.
        var blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "a file where the store's folder should be");
        var log = NewLog();

        using var store = new SqlitePreferenceStore(Path.Combine(blocker, "prefs.db"), log);
        store.SetInt("coins", 8);
        store.SetString("name", "memo");

        Assert.Equal(8, store.GetInt("coins", 0));
        Assert.Equal("memo", store.GetString("name", ""));
        Assert.False(store.IsPersistent);
        Assert.True(log.Contains("will not be kept"), string.Join("\n", log.Lines));
    }

    /// <summary>
    /// The glob also matches the "-wal" file kept beside the database. The pattern allows only
    /// digits and hyphens up to the end of the name, which drops it and lets Assert.Single count
    /// databases.
    /// </summary>
    private IEnumerable<string> KeptFiles() =>
        Directory.GetFiles(_dir, "prefs.db.damaged-*").Where(f => Regex.IsMatch(f, @"damaged-[0-9-]+$"));

    private static byte[] RandomBytes(int count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private void RunSql(string sql)
    {
        // Without Pooling=False the disposed connection could stay open in the pool and hold the
        // file that the store is about to move.
        using var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False");
        connection.Open();
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
