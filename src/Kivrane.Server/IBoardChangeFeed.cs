namespace Kivrane.Server;

/// <summary>
/// A store that other server instances write to as well tells the cache in front of it which
/// boards changed elsewhere, so every instance answers from the same board.
/// </summary>
public interface IBoardChangeFeed
{
    /// <summary>
    /// Completes with true once every change committed before the call has been reported to
    /// the subscribers, or with false when that cannot be known now (the cache then keeps
    /// answers only briefly).
    /// </summary>
    Task<bool> CatchUpAsync(CancellationToken ct);

    /// <summary>
    /// <paramref name="changed"/> is called with a game code when that board changed, or with
    /// null when any board may have changed unseen. It may be called on any thread.
    /// </summary>
    void Subscribe(Action<string?> changed);
}
