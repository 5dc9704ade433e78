using System.Collections.Concurrent;

namespace Kivrane.Server;

/// <summary>
/// Keeps each board's recent answers in memory. A board's answers are kept under a version
/// number that every changing write bumps, so a read that raced a write can never put an
/// older board back into the cache. Anyone can ask for any game code, so the number of boards
/// kept is bounded; past it, reads of further boards go to the store.
/// When other instances write to the same store, its change feed drops their boards here too,
/// and an answer is given from memory only once the feed has caught up with every change
/// committed before the read; while the feed is down an answer is kept for
/// <see cref="UnwatchedLifetime"/> at most.
/// </summary>
public sealed class CachedScoreStore : IScoreStore
{
    /// <summary>How long an answer is kept while changes made elsewhere could go unseen.</summary>
    public static readonly TimeSpan UnwatchedLifetime = TimeSpan.FromSeconds(1);

    private readonly ConcurrentDictionary<string, Board> _boards = new(StringComparer.Ordinal);
    private readonly IScoreStore _inner;
    private readonly int _maxBoards;
    private readonly IBoardChangeFeed? _changes;
    private readonly TimeProvider _clock;
    // Bumped when any board may have changed unseen; every kept answer carries the value it was read under.
    private long _epoch;

    public CachedScoreStore(IScoreStore inner, int maxBoards = 10_000, IBoardChangeFeed? changes = null, TimeProvider? clock = null)
    {
        _inner = inner;
        _maxBoards = maxBoards;
        _changes = changes;
        _clock = clock ?? TimeProvider.System;
        changes?.Subscribe(Drop);
    }

    public async Task<IReadOnlyList<ScoreEntry>> TopAsync(string gameCode, int count, bool descending, CancellationToken ct)
    {
        if (!_boards.TryGetValue(gameCode, out var board))
        {
            if (_boards.Count >= _maxBoards) return await _inner.TopAsync(gameCode, count, descending, ct);
            board = _boards.GetOrAdd(gameCode, static _ => new Board());
        }
        long epoch = Volatile.Read(ref _epoch);
        long version = Volatile.Read(ref board.Version);
        var key = (count, descending);
        var cached = board.Answers;
        if (cached.Version == version && cached.Epoch == epoch && cached.Lists.TryGetValue(key, out var hit))
        {
            if (_changes is null) return hit.List;
            // A change another instance committed before this read may not have been heard yet.
            bool caughtUp = await _changes.CatchUpAsync(ct);
            if (Volatile.Read(ref board.Version) == version && Volatile.Read(ref _epoch) == epoch
                && (caughtUp || _clock.GetElapsedTime(hit.ReadAt) < UnwatchedLifetime))
            {
                return hit.List;
            }
            epoch = Volatile.Read(ref _epoch);
            version = Volatile.Read(ref board.Version);
        }

        // Stamped before the read, so the age bound covers the whole time the answer was on its way.
        long readAt = _clock.GetTimestamp();
        var list = await _inner.TopAsync(gameCode, count, descending, ct);
        if (Volatile.Read(ref board.Version) == version && Volatile.Read(ref _epoch) == epoch)
        {
            var current = board.Answers;
            if (current.Version != version || current.Epoch != epoch) current = new Answers(version, epoch);
            current.Lists[key] = new Kept(list, readAt);
            board.Answers = current;
        }
        return list;
    }

    public async Task<SubmitResult> SubmitAsync(Submission submission, CancellationToken ct)
    {
        var result = await _inner.SubmitAsync(submission, ct);
        if (result.BoardChanged) Drop(submission.GameCode);
        return result;
    }

    public Task<bool> IsHealthyAsync(CancellationToken ct) => _inner.IsHealthyAsync(ct);

    public ValueTask DisposeAsync() => _inner.DisposeAsync();

    private void Drop(string? gameCode)
    {
        if (gameCode is null)
        {
            Interlocked.Increment(ref _epoch);
        }
        else if (_boards.TryGetValue(gameCode, out var board))
        {
            Interlocked.Increment(ref board.Version);
        }
    }

    private sealed class Board
    {
        public long Version;
        public volatile Answers Answers = new(-1, -1);
    }

    private sealed record Kept(IReadOnlyList<ScoreEntry> List, long ReadAt);

    private sealed class Answers(long version, long epoch)
    {
        public long Version { get; } = version;
        public long Epoch { get; } = epoch;
        public ConcurrentDictionary<(int Count, bool Descending), Kept> Lists { get; } = new();
    }
}
