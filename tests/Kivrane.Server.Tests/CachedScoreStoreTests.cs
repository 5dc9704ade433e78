/*
 * Exercises CachedScoreStore on its own, with no server or database, by counting how many reads
 * get past it. CountingStore stands behind the cache and counts them, FakeFeed plays the source of
 * changes made elsewhere, and ManualClock moves time by hand. Each test builds a new cache and
 * follows the running total in Reads: a total that stays put means the answer came from memory.
 * The steps within a test depend on that total, so their order matters.
 */
namespace Kivrane.Server.Tests;

/// <summary>The board cache in front of the database: hits, drops, and its bound.</summary>
public sealed class CachedScoreStoreTests
{
    [Fact]
    public async Task Repeated_reads_are_served_from_memory_until_a_write_changes_that_board()
    {
        var inner = new CountingStore();
        var store = new CachedScoreStore(inner);

        await store.TopAsync("A", 10, true, default);
        await store.TopAsync("A", 10, true, default);
        await store.TopAsync("B", 10, true, default);
        Assert.Equal(2, inner.Reads);

        // The cache learns from the write's result whether the board changed. A write that changed
        // nothing must leave A in memory, so Reads stays at 2.
        inner.NextWriteChanges = false;
        await store.SubmitAsync(new Submission("A", "n", "c", 1), default);
        await store.TopAsync("A", 10, true, default);
        Assert.Equal(2, inner.Reads);

        inner.NextWriteChanges = true;
        await store.SubmitAsync(new Submission("A", "n", "c", 2), default);
        await store.TopAsync("A", 10, true, default);
        await store.TopAsync("B", 10, true, default);
        // Only A was dropped: its read is the third, and B still comes from memory.
        Assert.Equal(3, inner.Reads);

        // Another count or order is another answer.
        await store.TopAsync("A", 5, true, default);
        await store.TopAsync("A", 10, false, default);
        Assert.Equal(5, inner.Reads);
    }

    [Fact]
    public async Task Past_its_bound_the_cache_passes_reads_through_instead_of_growing()
    {
        var inner = new CountingStore();
        // A full cache keeps what it has and stores nothing new, which is why C costs three reads
        // and the last A none.
        var store = new CachedScoreStore(inner, maxBoards: 2);

        foreach (var code in new[] { "A", "B", "C", "C", "C", "A" }) await store.TopAsync(code, 10, true, default);

        // A and B once each, C every time, A again from memory.
        Assert.Equal(5, inner.Reads);
    }

    [Fact]
    public async Task Changes_reported_from_elsewhere_drop_that_board_or_every_board()
    {
        var inner = new CountingStore();
        var feed = new FakeFeed();
        var store = new CachedScoreStore(inner, changes: feed);
        await store.TopAsync("A", 10, true, default);
        await store.TopAsync("B", 10, true, default);
        await store.TopAsync("A", 10, true, default);
        Assert.Equal(2, inner.Reads);

        feed.Report("A");
        await store.TopAsync("A", 10, true, default);
        await store.TopAsync("B", 10, true, default);
        Assert.Equal(3, inner.Reads);

        // Null means that every board may have changed, so A and B are both read again and the
        // total goes from 3 to 5.
        feed.Report(null);
        await store.TopAsync("A", 10, true, default);
        await store.TopAsync("B", 10, true, default);
        Assert.Equal(5, inner.Reads);
    }

    [Fact]
    public async Task A_change_heard_only_while_catching_up_is_not_answered_from_memory()
    {
        var inner = new CountingStore();
        var feed = new FakeFeed();
        var store = new CachedScoreStore(inner, changes: feed);
        var first = await store.TopAsync("A", 10, true, default);

        // The note of a change made elsewhere arrives during the round trip the read waits for.
        feed.DuringCatchUp = () => feed.Report("A");
        var second = await store.TopAsync("A", 10, true, default);

        Assert.Equal(2, inner.Reads);
        // CountingStore puts its read count in the score, so different scores prove that the
        // second answer is a new one.
        Assert.NotEqual(first[0].Score, second[0].Score);
        // The first read found nothing in memory and went to the store without catching up. Only
        // the second, which had an answer to confirm, made the round trip.
        Assert.Equal(1, feed.CatchUps);
    }

    [Fact]
    public async Task While_changes_cannot_be_heard_answers_are_kept_for_one_second_at_most()
    {
        var inner = new CountingStore();
        var feed = new FakeFeed { CaughtUp = false };
        var clock = new ManualClock();
        var store = new CachedScoreStore(inner, changes: feed, clock: clock);

        await store.TopAsync("A", 10, true, default);
        clock.Advance(TimeSpan.FromMilliseconds(990));
        await store.TopAsync("A", 10, true, default);
        Assert.Equal(1, inner.Reads);

        // That makes 1010 milliseconds since the answer was stored, just past the one second; at
        // 990 it was still served.
        clock.Advance(TimeSpan.FromMilliseconds(20));
        await store.TopAsync("A", 10, true, default);
        Assert.Equal(2, inner.Reads);

        // Heard again: the answer stays for as long as no change is reported.
        feed.CaughtUp = true;
        clock.Advance(TimeSpan.FromMinutes(5));
        await store.TopAsync("A", 10, true, default);
        Assert.Equal(2, inner.Reads);
    }

    private sealed class FakeFeed : IBoardChangeFeed
    {
        /// <summary>
        /// Starts as an empty action, so Report also works when nothing has subscribed.
        /// </summary>
        private Action<string?> _changed = _ => { };

        public bool CaughtUp { get; set; } = true;
        public Action? DuringCatchUp { get; set; }
        public int CatchUps { get; private set; }

        public void Report(string? gameCode) => _changed(gameCode);

        /// <summary>
        /// Runs the hook before returning, so a change it reports reaches the cache before the
        /// cache learns the result. The result is CaughtUp, where false means that changes cannot
        /// be heard.
        /// </summary>
        public Task<bool> CatchUpAsync(CancellationToken ct)
        {
            CatchUps++;
            DuringCatchUp?.Invoke();
            return Task.FromResult(CaughtUp);
        }

        public void Subscribe(Action<string?> changed) => _changed += changed;
    }

    /// <summary>
    /// Only the timestamps are under control; the wall-clock time of the base class still runs.
    /// Code under test must measure elapsed time through GetTimestamp for Advance to have an
    /// effect.
    /// </summary>
    private sealed class ManualClock : TimeProvider
    {
        private long _ticks;

        /// <summary>
        /// One timestamp unit equals one TimeSpan tick, so Advance can add ticks without
        /// conversion.
        /// </summary>
        public override long TimestampFrequency => TimeSpan.TicksPerSecond;

        public override long GetTimestamp() => _ticks;

        public void Advance(TimeSpan by) => _ticks += by.Ticks;
    }

    /// <summary>
    /// Keeps no scores: a write only echoes the submission with rank 1 and the NextWriteChanges
    /// flag, and never affects what TopAsync returns.
    /// </summary>
    private sealed class CountingStore : IScoreStore
    {
        public int Reads { get; private set; }
        public bool NextWriteChanges { get; set; }

        public Task<IReadOnlyList<ScoreEntry>> TopAsync(string gameCode, int count, bool descending, CancellationToken ct)
        {
            Reads++;
            // The read count serves as the score, so no two reads give the same answer.
            return Task.FromResult<IReadOnlyList<ScoreEntry>>([new ScoreEntry("n", "c", Reads)]);
        }

        public Task<SubmitResult> SubmitAsync(Submission submission, CancellationToken ct) =>
            Task.FromResult(new SubmitResult(new ScoreEntry(submission.Name, submission.Country, submission.Score), 1, NextWriteChanges));

        public Task<bool> IsHealthyAsync(CancellationToken ct) => Task.FromResult(true);

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
