/*
 * Checks how a window's place is turned into JSON, read back, fitted to the present monitors and
 * kept in a file. The first tests call the parsing and fitting directly, where a refusal is a null
 * result together with a reason. The later ones go through the store, which works on a real file
 * in a temporary folder and reports trouble to an in-memory log instead of throwing. Most numbers
 * are to be read against the two monitor areas below and a smallest window of 640 by 360.
 */
using Kivrane.Engine;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>The window's place kept between starts: the file, its checks and the fit to the monitors there are now.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so no test finds a file that another one left.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kivrane-placement-" + Guid.NewGuid().ToString("N"));

    public WindowPlacementTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Recursive, because one test puts a folder where the file belongs.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static readonly ScreenArea Laptop = new(0, 0, 1920, 1080);
    // A second monitor to the right of the laptop, a little lower.
    private static readonly ScreenArea Right = new(1920, 200, 2560, 1440);

    [Fact]
    public void A_placement_reads_back_as_it_was_written()
    {
        // The negative x is legal, as a monitor can lie left of the main one. The values all
        // differ, so two swapped fields would show.
        var p = new WindowPlacement(-300, 40, 1024, 600, true, 2);
        Assert.Equal(p, WindowPlacement.Parse(p.ToJson(), out var problem));
        Assert.Null(problem);
    }

    [Theory]
    [InlineData("", "not JSON")]
    [InlineData("{\"x\": 1", "not JSON")]
    [InlineData("[1, 2, 3]", "not a JSON object")]
    [InlineData("{\"y\":0,\"width\":900,\"height\":500,\"fullscreen\":false,\"monitor\":0}", "'x' must be a whole number")]
    [InlineData("{\"x\":\"10\",\"y\":0,\"width\":900,\"height\":500,\"fullscreen\":false,\"monitor\":0}", "'x' must be a whole number")]
    [InlineData("{\"x\":10.5,\"y\":0,\"width\":900,\"height\":500,\"fullscreen\":false,\"monitor\":0}", "'x' must be a whole number")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":0,\"height\":500,\"fullscreen\":false,\"monitor\":0}", "'width' must be a whole number from 1")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":900,\"height\":-5,\"fullscreen\":false,\"monitor\":0}", "'height' must be a whole number from 1")]
    [InlineData("{\"x\":0,\"y\":9000000000,\"width\":900,\"height\":500,\"fullscreen\":false,\"monitor\":0}", "'y' must be a whole number")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":900,\"height\":500,\"fullscreen\":\"yes\",\"monitor\":0}", "'fullscreen' must be true or false")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":900,\"height\":500,\"fullscreen\":false,\"monitor\":-1}", "'monitor' must be a whole number")]
    [InlineData("{\"x\":0,\"y\":0,\"width\":900,\"height\":500,\"fullscreen\":false}", "'monitor' must be a whole number")]
    public void A_damaged_or_edited_file_is_refused_with_the_reason(string text, string reason)
    {
        // 9000000000 is a whole number but beyond the 32-bit range, so it is refused like a
        // fraction or a string. A missing field gets the same reason as one of the wrong type.
        Assert.Null(WindowPlacement.Parse(text, out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// A window that hangs over is moved before it is shrunk: 1700 + 900 passes 1920, so x becomes
    /// 1920 - 900 = 1020, and y becomes 1080 - 520 = 560. With monitor 7 unknown, the laptop shows
    /// 420 columns of the window and the second monitor 580, so the second one takes it. The
    /// smallest window size wins even over a smaller monitor. A strip 20 pixels wide does not count
    /// as visible.
    /// </summary>
    public static TheoryData<string, WindowPlacement, ScreenArea[], WindowPlacement?> FitCases => new()
    {
        { "as it was, on the laptop", new(100, 80, 900, 520, false, 0), [Laptop, Right], new(100, 80, 900, 520, false, 0) },
        { "as it was, on the second monitor", new(2200, 400, 1280, 720, true, 1), [Laptop, Right], new(2200, 400, 1280, 720, true, 1) },
        { "hanging over the edge: moved fully onto it", new(1700, 900, 900, 520, false, 0), [Laptop, Right], new(1020, 560, 900, 520, false, 0) },
        { "across both: stays on the one it was left on", new(1500, 300, 1000, 600, false, 1), [Laptop, Right], new(1920, 300, 1000, 600, false, 1) },
        { "across both, its monitor unknown: the one that shows most", new(1500, 300, 1000, 600, false, 7), [Laptop, Right], new(1920, 300, 1000, 600, false, 1) },
        { "larger than its monitor: shrunk to it", new(-50, -50, 4000, 3000, false, 0), [Laptop], new(0, 0, 1920, 1080, false, 0) },
        { "smaller than the smallest window: grown", new(10, 10, 200, 100, false, 0), [Laptop], new(10, 10, 640, 360, false, 0) },
        { "on a monitor smaller than the smallest window", new(0, 0, 800, 600, false, 0), [new ScreenArea(0, 0, 600, 300)], new(0, 0, 640, 360, false, 0) },
        { "its monitor unplugged: off every screen", new(2200, 400, 1280, 720, false, 1), [Laptop], null },
        { "only a sliver shows: off every screen", new(1900, 100, 900, 520, false, 0), [Laptop], null },
        { "far away: off every screen", new(-90000, 90000, 900, 520, false, 0), [Laptop, Right], null },
        { "no monitor is told: taken as it is, at least the smallest size", new(5000, 5000, 300, 200, true, 3), [], new(5000, 5000, 640, 360, true, 3) },
        { "monitors of no size are not judged by", new(100, 80, 900, 520, false, 0), [new ScreenArea(0, 0, 0, 0)], new(100, 80, 900, 520, false, 0) },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void The_stored_place_is_fitted_to_the_monitors_there_are_now(string situation, WindowPlacement stored, ScreenArea[] monitors, WindowPlacement? expected)
    {
        var fitted = WindowPlacement.Fit(stored, monitors, 640, 360, out var problem);
        // Compared by hand instead of with Assert.Equal so that a failure names the situation.
        Assert.True(expected == fitted, $"{situation}: expected {expected}, got {fitted}");
        if (expected == null) Assert.Contains("lies off every screen", problem, StringComparison.Ordinal);
        else Assert.Null(problem);
    }

    private (WindowPlacementStore Store, Log Log) NewStore()
    {
        // The log keeps its lines in memory, which is what lets the tests count them.
        var log = new Log(null, console: false, Trace.None, () => 0, keepInMemory: true);
        return (new WindowPlacementStore(_dir, log), log);
    }

    [Fact]
    public void Nothing_stored_yet_opens_the_window_at_its_default_without_a_word()
    {
        var (store, log) = NewStore();
        Assert.Null(store.Load([Laptop], 640, 360));
        // A missing file is the normal first start, so it must not be reported like a damaged one.
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"x\":5000,\"y\":80,\"width\":900,\"height\":520,\"fullscreen\":false,\"monitor\":0}")]
    public void A_bad_or_off_screen_file_is_ignored_with_a_line_in_the_log_and_left_for_the_next_write(string text)
    {
        // The second text is well formed, but its x of 5000 lies far right of the laptop's 1920,
        // so it passes the parser and fails the fit. Both must end the same way.
        var (store, log) = NewStore();
        File.WriteAllText(store.FilePath, text);
        Assert.Null(store.Load([Laptop], 640, 360));
        Assert.Single(log.Lines, l => l.Contains("is ignored", StringComparison.Ordinal));
        // Loading must not delete or repair the file; only the next save replaces it.
        Assert.Equal(text, File.ReadAllText(store.FilePath));

        var now = new WindowPlacement(0, 0, 1280, 720, false, 0);
        store.SaveNow(now);
        Assert.Equal(now, WindowPlacement.Parse(File.ReadAllText(store.FilePath), out _));
    }

    [Fact]
    public void A_file_too_large_to_be_ours_is_not_read()
    {
        var (store, log) = NewStore();
        // Two bytes over the limit and still valid JSON, so the size is what has to stop it, as
        // the logged reason confirms.
        File.WriteAllText(store.FilePath, "{" + new string(' ', WindowPlacement.MaxFileBytes) + "}");
        Assert.Null(store.Load([Laptop], 640, 360));
        Assert.Contains(log.Lines, l => l.Contains("larger than", StringComparison.Ordinal));
    }

    [Fact]
    public void A_size_asked_for_in_the_settings_wins_over_the_stored_one_and_the_place_stays()
    {
        var (store, _) = NewStore();
        File.WriteAllText(store.FilePath, new WindowPlacement(300, 200, 900, 520, false, 0).ToJson());
        // The window stays at 300, 200 because the new size still fits there: it ends at 1324 and
        // 776, inside the laptop's area.
        Assert.Equal(new WindowPlacement(300, 200, 1024, 576, false, 0), store.Load([Laptop], 640, 360, (1024, 576)));
    }

    [Fact]
    public void Saving_writes_only_a_change_and_leaves_no_half_written_file()
    {
        var (store, _) = NewStore();
        var first = new WindowPlacement(100, 80, 900, 520, false, 0);
        File.WriteAllText(store.FilePath, first.ToJson());
        Assert.Equal(first, store.Load([Laptop], 640, 360));
        // Any write would replace this old time with the present one, so finding it unchanged
        // proves that the save did not touch the file.
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(store.FilePath, stamp);

        store.SaveNow(first); // what the file holds already
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(store.FilePath));

        var moved = first with { X = 400, Fullscreen = true };
        store.SaveSoon(moved);
        // The immediate save follows a delayed one of the same place; the file must hold that
        // place as soon as this call returns.
        store.SaveNow(moved);
        Assert.Equal(moved, WindowPlacement.Parse(File.ReadAllText(store.FilePath), out _));
        // A temporary file left behind by the save would appear here as a second name.
        Assert.Equal([WindowPlacement.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_folder_that_cannot_take_the_file_is_said_once_and_the_game_goes_on()
    {
        var (store, log) = NewStore();
        // A folder where the file should be: every write fails the same way.
        Directory.CreateDirectory(store.FilePath);
        // x changes each time, so no save can be skipped as unchanged. Three writes fail, yet only
        // one line may be logged.
        for (int i = 0; i < 3; i++) store.SaveNow(new WindowPlacement(i, 0, 900, 520, false, 0));
        Assert.Single(log.Lines, l => l.Contains("cannot be stored", StringComparison.Ordinal));
    }
}
