/*
 * Turns one stretch of a FrameRecorder into text. Print builds the absolute indices of the stretch
 * once, and each section filters that list, reading cost, kind, physics steps and bytes at the
 * same index. Row formats one line of the table, and Describe names a combination of kinds for
 * both the table and the list of slow frames. Frame numbers are printed relative to the start of
 * the stretch.
 */
using System.Globalization;

namespace Kivrane.Bench;

/// <summary>
/// Prints what a recorded stretch of play cost: all frames, then the frames grouped by the exact
/// set of things that happened in each (a coin counted in the same frame as its flight starts is
/// its own group), the steady ones (nothing happened) split by their physics steps, and the
/// frames over 1 ms with what happened in them.
/// </summary>
internal static class PlayReport
{
    // Rarer groups are summed into one line; the frames over 1 ms are listed in full below it.
    private const int FewestFramesShown = 5;

    /// <summary>
    /// The order here is the order of the words in a description: Coin with Starts reads "start
    /// callbacks + coin counted". A kind without an entry adds nothing to the text, so a new one
    /// needs its label here.
    /// </summary>
    private static readonly (FrameKind Kind, string Label)[] Labels =
    [
        (FrameKind.SceneLoad, "scene load"),
        (FrameKind.DiskLoad, "file read"),
        (FrameKind.Renewal, "piece renewal"),
        (FrameKind.Collection, "garbage collection"),
        (FrameKind.StoreWrite, "store write"),
        (FrameKind.CollidersAdded, "colliders joined physics"),
        (FrameKind.Starts, "start callbacks"),
        (FrameKind.ObjectsMade, "objects made"),
        (FrameKind.ObjectsDestroyed, "objects destroyed"),
        (FrameKind.Coin, "coin counted"),
        (FrameKind.Move, "tap or swipe"),
        (FrameKind.Second, "clock second"),
        (FrameKind.LogLine, "log line"),
    ];

    public static string Describe(FrameKind k)
    {
        // No bit test below can match None, so without this case its description would be empty.
        if (k == FrameKind.None) return "nothing (steady)";
        var parts = new List<string>();
        foreach (var (kind, label) in Labels)
        {
            if ((k & kind) != 0) parts.Add(label);
        }
        return string.Join(" + ", parts);
    }

    /// <summary>
    /// Needs a count of at least 1, as Max throws on an empty array.
    /// </summary>
    public static void Print(TextWriter o, FrameRecorder r, int from, int count)
    {
        var idx = Enumerable.Range(from, count).ToArray();
        double[] us = [.. idx.Select(i => r.Micros[i])];
        o.WriteLine($"  frame rate     {Stats.Rate(us):F0} frames/s (from the sum of frame costs)");
        o.WriteLine($"  all frames     median {Stats.Median(us):F1} us, p99 {Stats.Percentile(us, 0.99):F1} us, max {us.Max():F1} us;"
            + $" over 1 ms: {us.Count(t => t > 1000)}, over 16.7 ms: {us.Count(t => t > 16_667)}");
        o.WriteLine("  by what happened in the frame:");
        o.WriteLine("     frames   median      p99      max  bytes: median      max  what");
        var steady = idx.Where(i => r.Kinds[i] == FrameKind.None).ToArray();
        Row(o, r, steady, "nothing (steady)");
        // A steady frame with more than two steps is counted only in the row above.
        for (int steps = 0; steps <= 2; steps++)
        {
            var s = steady.Where(i => r.PhysicsSteps[i] == steps).ToArray();
            if (s.Length > 0) Row(o, r, s, $"  steady, {steps} physics step{(steps == 1 ? "" : "s")}");
        }
        var groups = idx.Where(i => r.Kinds[i] != FrameKind.None).GroupBy(i => r.Kinds[i]).OrderByDescending(g => g.Count()).ToList();
        foreach (var g in groups.Where(g => g.Count() >= FewestFramesShown)) Row(o, r, [.. g], Describe(g.Key));
        // Frames are pooled before the figures are taken: groups of 4 and 3 frames give one row of
        // 7, labelled as 2 combinations.
        var rare = groups.Where(g => g.Count() < FewestFramesShown).ToList();
        if (rare.Count > 0) Row(o, r, [.. rare.SelectMany(g => g)], $"other ({rare.Count} rarer combinations)");
        if (steady.Length > 0)
        {
            // With 3 allocating frames out of 200 this prints 98.5 %; the outer check keeps the
            // division from being 0 / 0.
            var allocating = steady.Where(i => r.Bytes[i] != 0).ToArray();
            o.WriteLine($"  steady frames that allocate nothing: {100.0 * (steady.Length - allocating.Length) / steady.Length:F1} %"
                + $" ({allocating.Length} of {steady.Length} allocate{(allocating.Length == 0 ? "" : ": " + string.Join(", ", allocating.Take(6).Select(i => $"frame {i - from} {r.Bytes[i]} bytes")) + (allocating.Length > 6 ? ", ..." : ""))})");
        }

        // Taken from all frames, so a slow steady frame is listed here too.
        var slow = idx.Where(i => r.Micros[i] > 1000).ToArray();
        if (slow.Length == 0)
        {
            o.WriteLine("  frames over 1 ms: none");
            return;
        }
        o.WriteLine($"  frames over 1 ms ({slow.Length}), by what happened in them:");
        foreach (var g in slow.GroupBy(i => r.Kinds[i]).OrderByDescending(g => g.Count()))
        {
            var t = g.Select(i => r.Micros[i]).ToArray();
            var at = string.Join(", ", g.Take(4).Select(i => (i - from).ToString(CultureInfo.InvariantCulture))) + (g.Count() > 4 ? ", ..." : "");
            o.WriteLine($"    {g.Count(),5} x {Describe(g.Key)}: median {Stats.Median(t):F0} us, max {t.Max():F0} us (frames {at})");
        }
    }

    private static void Row(TextWriter o, FrameRecorder r, int[] frames, string label)
    {
        // Only the overall steady row can arrive empty, since the other calls are made for
        // non-empty sets.
        if (frames.Length == 0)
        {
            o.WriteLine($"    {0,7}                                                      {label}");
            return;
        }
        // Percentile picks by nearest rank, so up to 100 frames the p99 equals the max: with 5
        // frames, (int)(0.99 * 5) = 4 is the last index.
        double[] us = [.. frames.Select(i => r.Micros[i])];
        double[] bytes = [.. frames.Select(i => (double)r.Bytes[i])];
        o.WriteLine($"    {frames.Length,7} {Stats.Median(us),8:F1} {Stats.Percentile(us, 0.99),8:F1} {us.Max(),8:F1} {Stats.Median(bytes),14:F0} {bytes.Max(),8:F0}  {label}");
    }
}
