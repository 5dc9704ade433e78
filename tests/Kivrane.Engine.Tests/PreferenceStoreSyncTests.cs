using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>
/// The store's writes commit on the caller's thread without waiting for the disk; a sync of its own
/// thread then makes them safe from a power cut, and the writes never do a checkpoint's waiting.
/// </summary>
public sealed class PreferenceStoreSyncTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly StoreFolder _f = new();

    public void Dispose() => _f.Dispose();

    private byte[] WalHeader()
    {
        using var wal = new FileStream(_f.StorePath + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var header = new byte[32];
        wal.ReadExactly(header);
        return header;
    }

    [Fact]
    public void Writes_alone_never_fold_the_WAL_into_the_main_file()
    {
        // With the background sync held back only the writes run, so any change to the main file
        // would be a checkpoint made by a write: the disk wait that must stay off the frame.
        using (var store = _f.Open(options: new PreferenceStoreOptions { SyncDelay = Timeout.InfiniteTimeSpan }))
        {
            var main = File.ReadAllBytes(_f.StorePath);
            for (int i = 1; i <= 2500; i++) store.SetInt("BestScores", i);
            Assert.Equal(main, File.ReadAllBytes(_f.StorePath));
            Assert.Null(_f.MainFileAloneInt("BestScores"));
        }

        Assert.Equal(2500, _f.MainFileAloneInt("BestScores"));
    }

    [Fact]
    public void Soon_after_a_write_the_main_file_holds_it_and_the_next_write_carries_on_in_the_same_WAL()
    {
        using var store = _f.Open();
        Assert.Equal(0, store.BackgroundSyncs);
        store.SetInt("BestScores", 41);
        store.SetInt("BestScores", 42);

        Assert.True(SpinWait.SpinUntil(() => store.BackgroundSyncs >= 1, Patience), "no background sync after a write");
        Assert.Equal(42, _f.MainFileAloneInt("BestScores"));

        // Starting the WAL over writes a new header and syncs it, on the thread that writes; after a
        // sync the next write must go on where the WAL left off.
        var header = WalHeader();
        store.SetInt("BestScores", 43);
        Assert.Equal(header, WalHeader());

        Assert.True(SpinWait.SpinUntil(() => store.BackgroundSyncs >= 2, Patience), "no second background sync after another write");
        Assert.Equal(43, _f.MainFileAloneInt("BestScores"));
    }

    [Fact]
    public void A_long_WAL_is_let_start_over_so_the_file_stops_growing()
    {
        const int batch = 1000;
        const long frameBytes = 1024 + 24;
        int last = 0;
        using (var store = _f.Open(options: new PreferenceStoreOptions { SyncDelay = TimeSpan.FromMilliseconds(10) }))
        {
            while (last < 3 * WalSync.StartOverAfterFrames)
            {
                for (int i = 0; i < batch; i++) store.SetInt("BestScores", ++last);
                long syncs = store.BackgroundSyncs;
                Assert.True(SpinWait.SpinUntil(() => store.BackgroundSyncs > syncs, Patience), "no background sync after a batch of writes");
            }

            // The file keeps the length it once reached; held snapshots alone would have let it
            // grow by a frame for every write.
            Assert.InRange(new FileInfo(_f.StorePath + "-wal").Length, 0, (WalSync.StartOverAfterFrames + 3 * batch) * frameBytes);
        }

        using var reopened = _f.Open();
        Assert.Equal(last, reopened.GetInt("BestScores", 0));
    }

    [Fact]
    public async Task Closing_does_not_wait_out_a_pending_sync_and_leaves_every_value_in_the_main_file()
    {
        var store = _f.Open(options: new PreferenceStoreOptions { SyncDelay = TimeSpan.FromHours(1) });
        store.SetInt("BestScores", 7);
        store.SetString("player_name", "Ada");

        var closing = Task.Run(store.Dispose);
        Assert.True(await Task.WhenAny(closing, Task.Delay(Patience)) == closing, "closing the store waited for its background sync");

        Assert.False(File.Exists(_f.StorePath + "-wal"));
        Assert.Equal(7, _f.MainFileAloneInt("BestScores"));
        using var reopened = _f.Open();
        Assert.Equal("Ada", reopened.GetString("player_name", ""));
    }
}
