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

        inner.NextWriteChanges = false;
        await store.SubmitAsync(new Submission("A", "n", "c", 1), default);
        await store.TopAsync("A", 10, true, default);
        Assert.Equal(2, inner.Reads);

        inner.NextWriteChanges = true;
        await store.SubmitAsync(new Submission("A", "n", "c", 2), default);
        await store.TopAsync("A", 10, true, default);
        await store.TopAsync("B", 10, true, default);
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
        var store = new CachedScoreStore(inner, maxBoards: 2);

        foreach (var code in new[] { "A", "B", "C", "C", "C", "A" }) await store.TopAsync(code, 10, true, default);

        // A and B once each, C every time, A again from memory.
        Assert.Equal(5, inner.Reads);
    }

    private sealed class CountingStore : IScoreStore
    {
        public int Reads { get; private set; }
        public bool NextWriteChanges { get; set; }

        public Task<IReadOnlyList<ScoreEntry>> TopAsync(string gameCode, int count, bool descending, CancellationToken ct)
        {
            Reads++;
            return Task.FromResult<IReadOnlyList<ScoreEntry>>([new ScoreEntry("n", "c", Reads)]);
        }

        public Task<SubmitResult> SubmitAsync(Submission submission, CancellationToken ct) =>
            Task.FromResult(new SubmitResult(new ScoreEntry(submission.Name, submission.Country, submission.Score), 1, NextWriteChanges));

        public Task<bool> IsHealthyAsync(CancellationToken ct) => Task.FromResult(true);

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
