/*
 * Plays a single game without a restart and reports whether its frame cost or its object counts
 * grow with time. The run phase fills a recorder with one entry per frame and takes two counts
 * after each minute. The game is disposed before the report phase, which works only from the
 * recorder and the saved counts. Frames are stored in play order, so a minute's number times the
 * frames per minute gives its place in the recorder.
 */
using System.Runtime;
using Kivrane.Engine;

namespace Kivrane.Bench;

/// <summary>
/// One continuous run of ordinary play from the first frame of a fresh game: the frame cost of
/// its first ten minutes against its last ten, and the live objects sampled every minute. Both
/// should stay flat; something that is made and never removed shows in both.
/// </summary>
internal static class LongPlay
{
    private const int FramesPerMinute = 60 * Game.FramesPerSecond;

    public static void Run(TextWriter o, int minutes)
    {
        int frames = minutes * FramesPerMinute;
        // Half the run caps the span so that the two windows don't overlap: 30 minutes give 10, 6
        // give 3. A run of 1 minute gives 1, and both windows are then that same minute.
        int span = Math.Max(1, Math.Min(10, minutes / 2));
        var objects = new int[minutes];
        var flights = new int[minutes];
        // Sized to exactly the frames played below; the recorder does not grow, so one more frame
        // would throw.
        var recorder = new FrameRecorder(frames);
        long compiled;
        int deaths;
        (TimeSpan, bool) idle;
        using (var bench = new BenchGame(PlayKind.Ordinary, "long"))
        {
            // Must come before the method count is read, or compilation left from making the game
            // would count as play.
            idle = JitIdle.Wait();
            long methods0 = JitInfo.GetCompiledMethodCount();
            for (int m = 0; m < minutes; m++)
            {
                for (int i = 0; i < FramesPerMinute; i++) recorder.RunFrame(bench);
                objects[m] = bench.Game.Objects.Count;
                flights[m] = bench.CoinFlights();
            }
            compiled = JitInfo.GetCompiledMethodCount() - methods0;
            // Read while the game still exists; -1 means no player was found.
            deaths = bench.Bot?.Deaths.Count ?? -1;
        }

        o.WriteLine($"Long play: one continuous run of {minutes} min ({frames} frames) of ordinary play from a fresh game");
        var first = Window(o, recorder, 0, span, "first");
        var last = Window(o, recorder, minutes - span, span, "last ");
        o.WriteLine($"  last {span} min against first {span}: median x{last.Median / first.Median:F2}, frame rate x{last.Rate / first.Rate:F2}"
            + $" (per-minute medians of the first {span} spread {first.Low:F1} to {first.High:F1} us)");
        o.WriteLine($"  live objects at the end of each minute: min {objects.Min()}, max {objects.Max()}; {Samples(objects)}");
        o.WriteLine($"  coin flights in the air then:           min {flights.Min()}, max {flights.Max()}; {Samples(flights)}");
        o.WriteLine($"  fatal contacts {deaths}; before the run {JitIdle.Describe(idle)}; during it {compiled} methods were compiled");
    }

    private static (double Median, double Rate, double Low, double High) Window(TextWriter o, FrameRecorder r, int fromMinute, int span, string name)
    {
        var us = new ArraySegment<double>(r.Micros, fromMinute * FramesPerMinute, span * FramesPerMinute);
        // Medians minute by minute show the ordinary spread, against which the last-to-first ratio
        // can be judged.
        var perMinute = Enumerable.Range(fromMinute, span)
            .Select(m => Stats.Median(new ArraySegment<double>(r.Micros, m * FramesPerMinute, FramesPerMinute))).ToArray();
        double median = Stats.Median(us), rate = Stats.Rate(us);
        o.WriteLine($"  {name} {span} min (minutes {fromMinute + 1}-{fromMinute + span}): median {median:F1} us, p99 {Stats.Percentile(us, 0.99):F1} us,"
            + $" {rate:F0} frames/s; per-minute medians {perMinute.Min():F1} to {perMinute.Max():F1} us");
        return (median, rate, perMinute.Min(), perMinute.Max());
    }

    private static string Samples(int[] values)
    {
        // Every minute when there are few, otherwise evenly spaced, always with the last.
        int step = Math.Max(1, values.Length / 12);
        var picked = new List<string>();
        int i = step - 1;
        for (; i < values.Length; i += step) picked.Add($"{i + 1}:{values[i]}");
        // After the loop, i - step is the last index picked. With 40 values the step is 3 and the
        // picks end at minute 39, so minute 40 is added; with 30 the step is 2 and minute 30 is
        // already there.
        if (i - step != values.Length - 1) picked.Add($"{values.Length}:{values[^1]}");
        return "minute:count " + string.Join(" ", picked);
    }
}
