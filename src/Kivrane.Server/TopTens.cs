namespace Kivrane.Server;

/// <summary>
/// The score store writer's exact top ten of each board it has written to, so that the rank of
/// a submission is found in memory rather than by a query of the file. Only the writer changes
/// the boards of its file (a data folder serves one server), and a batch's changes replace the
/// kept boards only once the batch has committed.
/// </summary>
internal sealed class TopTens(int maxBoards = 10_000)
{
    public const int Size = 10;

    private readonly Dictionary<string, List<Entry>> _boards = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Entry>> _batch = new(StringComparer.Ordinal);

    /// <summary>Best first; ties go to the lower sequence number (the score reached first).</summary>
    public readonly record struct Entry(string Name, string Country, int Score, long Seq);

    /// <summary>The board's top ten as the batch has left it so far; <paramref name="load"/> reads it the first time.</summary>
    public List<Entry> Board(string game, Func<string, List<Entry>> load)
    {
        if (_batch.TryGetValue(game, out var board)) return board;
        board = _boards.TryGetValue(game, out var kept) ? [.. kept] : load(game);
        _batch[game] = board;
        return board;
    }

    /// <summary>An entry has been given a better score: its rank now (1 to 10), or 0 outside the ten.</summary>
    public static int Raise(List<Entry> board, Entry entry)
    {
        int old = IndexOf(board, entry.Name, entry.Country);
        if (old >= 0) board.RemoveAt(old);
        int at = 0;
        while (at < board.Count && Before(board[at], entry)) at++;
        if (at >= Size) return 0;
        board.Insert(at, entry);
        if (board.Count > Size) board.RemoveAt(Size);
        return at + 1;
    }

    /// <summary>The rank of an entry that kept its score (1 to 10), or 0 outside the ten.</summary>
    public static int RankOf(List<Entry> board, string name, string country) => IndexOf(board, name, country) + 1;

    public void Commit()
    {
        // Anyone can send any game code, so the boards kept are bounded; a dropped one is read again.
        int added = 0;
        foreach (var game in _batch.Keys)
        {
            if (!_boards.ContainsKey(game)) added++;
        }
        if (_boards.Count + added > maxBoards) _boards.Clear();
        foreach (var (game, board) in _batch) _boards[game] = board;
        _batch.Clear();
    }

    public void Discard() => _batch.Clear();

    private static bool Before(Entry a, Entry b) => a.Score > b.Score || (a.Score == b.Score && a.Seq < b.Seq);

    private static int IndexOf(List<Entry> board, string name, string country)
    {
        for (int i = 0; i < board.Count; i++)
        {
            if (string.Equals(board[i].Name, name, StringComparison.Ordinal)
                && string.Equals(board[i].Country, country, StringComparison.Ordinal)) return i;
        }
        return -1;
    }
}
