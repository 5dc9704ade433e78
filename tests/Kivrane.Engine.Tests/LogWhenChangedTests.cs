/*
 * Checks the log calls that write a line only when it differs from the last one of the same topic.
 * Each test reports through a log that keeps its lines in memory, then compares those lines or
 * their number. Together they cover repeats, separate topics, forgetting a topic, the bound on
 * remembered topics and reports from many threads at once.
 */
using Kivrane.Engine;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>Lines that report a value each time it is read are written once per change of the value.</summary>
public sealed class LogWhenChangedTests
{
    private static Log MemoryLog() => new(null, console: false, Trace.None, () => 0, keepInMemory: true);

    [Fact]
    public void A_repeated_line_is_written_once_and_again_when_its_value_changes()
    {
        using var log = MemoryLog();
        // Only the last text of a topic counts, not all earlier ones: the final 0 follows 12 and
        // is written again, so six reports give three lines.
        foreach (var value in new[] { "0", "0", "0", "12", "12", "0" }) log.InfoWhenChanged("best", "Best: " + value);
        Assert.Equal(["Best: 0", "Best: 12", "Best: 0"], log.Lines);
    }

    [Fact]
    public void Topics_are_kept_apart_and_levels_share_the_rule()
    {
        using var log = MemoryLog();
        log.InfoWhenChanged("a", "same");
        log.WarnWhenChanged("b", "same");
        log.DebugWhenChanged("c", "same");
        log.InfoWhenChanged("a", "same");
        log.WarnWhenChanged("b", "same");
        log.DebugWhenChanged("c", "same");
        // Plain lines are never held back, even when they repeat a topic's text.
        log.Info("same");
        log.Info("same");
        // Three topics give one line each, and the two plain calls add two more.
        Assert.Equal(5, log.Lines.Count);
    }

    [Fact]
    public void A_forgotten_topic_writes_its_next_line_even_when_it_is_the_same()
    {
        using var log = MemoryLog();
        log.InfoWhenChanged("t", "x");
        log.ForgetTopic("t");
        log.InfoWhenChanged("t", "x");
        log.InfoWhenChanged("t", "x");
        Assert.Equal(["x", "x"], log.Lines);
    }

    [Fact]
    public void Topics_past_the_bound_start_the_memory_over_instead_of_growing()
    {
        using var log = MemoryLog();
        log.InfoWhenChanged("first", "kept");
        // Counting starts at 1 because "first" already takes one place, so the loop fills the
        // memory exactly to its bound.
        for (int i = 1; i < Log.MaxTopics; i++) log.InfoWhenChanged("address " + i, "failed");
        log.InfoWhenChanged("first", "kept"); // still remembered: nothing written
        Assert.Equal(Log.MaxTopics, log.Lines.Count);
        log.InfoWhenChanged("one more", "failed"); // over the bound: the memory starts over
        log.InfoWhenChanged("first", "kept");
        // The two extra lines are "one more" and the repeated "first", which was forgotten when
        // the memory started over.
        Assert.Equal(Log.MaxTopics + 2, log.Lines.Count);
    }

    [Fact]
    public void Many_threads_reporting_the_same_value_at_once_give_one_line()
    {
        using var log = MemoryLog();
        foreach (var value in new[] { "1", "2" })
        {
            // Parallel.For returns only when all eight bodies are done, so no report of "1" can
            // come after one of "2". Comparing and remembering must be one step for the threads,
            // or two of them could both see a change and write it twice.
            Parallel.For(0, 8, _ =>
            {
                for (int i = 0; i < 2000; i++) log.InfoWhenChanged("shared", "value " + value);
            });
        }
        Assert.Equal(["value 1", "value 2"], log.Lines);
    }
}
