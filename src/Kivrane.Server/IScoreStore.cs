namespace Kivrane.Server;

/// <summary>
/// Where boards live. Implementations keep one entry per game code, name and country
/// holding its best score; ties go to the entry that reached the score first.
/// </summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>The best <paramref name="count"/> entries (or the lowest, when not descending).</summary>
    Task<IReadOnlyList<ScoreEntry>> TopAsync(string gameCode, int count, bool descending, CancellationToken ct);

    /// <summary>Completes only after the submission is durable.</summary>
    Task<SubmitResult> SubmitAsync(Submission submission, CancellationToken ct);

    /// <summary>Cheap liveness probe for the health endpoint.</summary>
    Task<bool> IsHealthyAsync(CancellationToken ct);
}
