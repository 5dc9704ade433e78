using System.Data.Common;
using System.Threading.Channels;

namespace Kivrane.Server;

/// <summary>A submission waiting for the store's one writer, answered once its batch is stored.</summary>
internal sealed class PendingWrite(Submission submission)
{
    public Submission Submission { get; } = submission;
    public TaskCompletionSource<SubmitResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}

/// <summary>
/// The submissions of every request, handed to a store's single writer, which takes them in
/// batches: concurrent submissions then share one transaction.
/// </summary>
internal sealed class SubmissionQueue
{
    private readonly Channel<PendingWrite> _channel = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });

    public Task<SubmitResult> Add(Submission submission)
    {
        var pending = new PendingWrite(submission);
        if (!_channel.Writer.TryWrite(pending)) throw new InvalidOperationException("The score store is closed.");
        return pending.Done.Task;
    }

    /// <summary>No more submissions; the writer takes what is queued and then ends.</summary>
    public void Close() => _channel.Writer.TryComplete();

    /// <summary>Waits for the next submissions and fills <paramref name="batch"/> with up to <paramref name="most"/>; false once closed and empty.</summary>
    public async ValueTask<bool> TakeAsync(List<PendingWrite> batch, int most)
    {
        if (!await _channel.Reader.WaitToReadAsync()) return false;
        while (batch.Count < most && _channel.Reader.TryRead(out var item)) batch.Add(item);
        return true;
    }
}

internal static class ScoreRows
{
    /// <summary>The rows of a top-ten query: name, country and score, in the query's order.</summary>
    public static async Task<List<ScoreEntry>> ReadAsync(DbDataReader reader, int count, CancellationToken ct)
    {
        var list = new List<ScoreEntry>(count);
        while (await reader.ReadAsync(ct)) list.Add(new ScoreEntry(reader.GetString(0), reader.GetString(1), reader.GetInt32(2)));
        return list;
    }
}
