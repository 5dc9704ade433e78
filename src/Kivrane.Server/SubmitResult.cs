namespace Kivrane.Server;

/// <summary>
/// What the store answers once a submission has committed: the entry as it now stands
/// (its best score), its place in the top ten (0 outside it), and whether the board changed.
/// </summary>
public sealed record SubmitResult(ScoreEntry Entry, int Rank, bool BoardChanged);
