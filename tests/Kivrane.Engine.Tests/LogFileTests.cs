using System.Globalization;
using Kivrane.Engine;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>
/// The log's file: lines written while the logger is still being made on its own thread, from
/// several threads at once, all reach it, each thread's in its order, with the time each was
/// written rather than the time the logger got to it.
/// </summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kivrane-tests", "log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task Lines_written_from_the_start_on_reach_the_file_in_order_and_with_their_own_time()
    {
        var file = Path.Combine(_dir, "game.log");
        var before = DateTime.Now.AddSeconds(-1);
        var log = new Log(file, console: false, Trace.None, () => 0);
        // Straight after it is made, before the logger can be ready: these wait for it.
        log.Info("first");
        var writers = Enumerable.Range(0, 4).Select(t => Task.Run(() =>
        {
            for (int i = 0; i < 200; i++) log.Warn($"thread {t} line {i}");
        })).ToArray();
        await Task.WhenAll(writers);
        await Task.Delay(1500);
        log.Error("last");
        log.Dispose();

        var lines = File.ReadAllLines(file);
        Assert.Equal(802, lines.Length);
        Assert.EndsWith("[INF] first", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("[ERR] last", lines[^1], StringComparison.Ordinal);
        for (int t = 0; t < 4; t++)
        {
            var mine = lines.Where(l => l.Contains($"thread {t} line ", StringComparison.Ordinal)).ToList();
            Assert.Equal(Enumerable.Range(0, 200).Select(i => $"thread {t} line {i}"), mine.Select(l => l[(l.IndexOf("thread", StringComparison.Ordinal))..]));
        }
        // The first line's time is when it was written, well before the last one's a second and a half later.
        var first = DateTime.ParseExact(lines[0][..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        var last = DateTime.ParseExact(lines[^1][..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        Assert.InRange(first, before, last.AddSeconds(-1));
    }
}
