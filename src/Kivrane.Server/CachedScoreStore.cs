using System.Collections.Concurrent;

namespace Kivrane.Server;

/// <summary>
/// Keeps each board's recent answers in memory. A board's answers are kept under a version
/// number that every changing write bumps, so a read that raced a write can never put an
/// older board back into the cache. Anyone can ask for any game code, so the number of boards
/// kept is bounded; past it, reads of further boards go to the store.
/// </summary>
public sealed class CachedScoreStore(IScoreStore inner, int maxBoards = 10_000) : IScoreStore
{
    private readonly ConcurrentDictionary<string, Board> _boards = new(StringComparer.Ordinal);

    public async Task<IReadOnlyList<ScoreEntry>> TopAsync(string gameCode, int count, bool descending, CancellationToken ct)
    {
        if (!_boards.TryGetValue(gameCode, out var board))
        {
            if (_boards.Count >= maxBoards) return await inner.TopAsync(gameCode, count, descending, ct);
            board = _boards.GetOrAdd(gameCode, static _ => new Board());
        }
        long version = Volatile.Read(ref board.Version);
        var key = (count, descending);
        var cached = board.Answers;
        if (cached.Version == version && cached.Lists.TryGetValue(key, out var hit)) return hit;

        var list = await inner.TopAsync(gameCode, count, descending, ct);
        if (Volatile.Read(ref board.Version) == version)
        {
            var current = board.Answers;
            if (current.Version != version) current = new Answers(version);
            current.Lists[key] = list;
            board.Answers = current;
        }
        return list;
    }

    public async Task<SubmitResult> SubmitAsync(Submission submission, CancellationToken ct)
    {
        var result = await inner.SubmitAsync(submission, ct);
        if (result.BoardChanged && _boards.TryGetValue(submission.GameCode, out var board))
        {
            Interlocked.Increment(ref board.Version);
        }
        return result;
    }

    public Task<bool> IsHealthyAsync(CancellationToken ct) => inner.IsHealthyAsync(ct);

    public ValueTask DisposeAsync() => inner.DisposeAsync();

    private sealed class Board
    {
        public long Version;
        public volatile Answers Answers = new(-1);
    }

    private sealed class Answers(long version)
    {
        public long Version { get; } = version;
        public ConcurrentDictionary<(int Count, bool Descending), IReadOnlyList<ScoreEntry>> Lists { get; } = new();
    }
}
