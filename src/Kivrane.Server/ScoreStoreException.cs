namespace Kivrane.Server;

/// <summary>A write that did not reach the database; the endpoint logs it and answers rank 0.</summary>
public sealed class ScoreStoreException : Exception
{
    public ScoreStoreException() { }
    public ScoreStoreException(string message) : base(message) { }
    public ScoreStoreException(string message, Exception inner) : base(message, inner) { }
}
