using System.Diagnostics;
using Kivrane.Engine;

namespace Kivrane.Bench;

/// <summary>
/// The start-up check of the game's own content: once cold, as the first work of the process
/// (what a player's start pays, first use of the JSON reader and of reflection included), then
/// warm over fresh stores, so the two costs can be told apart.
/// </summary>
internal static class ContentBench
{
    public static int Run(TextWriter report, int warmRuns)
    {
        var setup = new KivraneSetup();
        var root = Path.Combine(AppContext.BaseDirectory, "Content");
        var manifest = setup.Content with { Scenes = [setup.FirstScene(new HostOptions())] };

        var cold = Check(setup, root, manifest);
        var warm = new double[warmRuns];
        for (int i = 0; i < warmRuns; i++) warm[i] = Check(setup, root, manifest).Elapsed.TotalMilliseconds;
        Array.Sort(warm);

        report.WriteLine($"Content check of {root}: {cold.Files} files, {cold.Problems.Count} problems");
        report.WriteLine($"  cold (first in the process)  {cold.Elapsed.TotalMilliseconds:F1} ms");
        if (warmRuns > 0)
            report.WriteLine($"  warm ({warmRuns} runs)              median {warm[warmRuns / 2]:F1} ms, min {warm[0]:F1} ms, max {warm[^1]:F1} ms");
        foreach (var p in cold.Problems) report.WriteLine("  " + p);
        return cold.IsClean ? 0 : 5;
    }

    private static ContentReport Check(KivraneSetup setup, string root, ContentManifest manifest)
    {
        var store = new ResourceStore(root);
        setup.RegisterComponents(store.Components);
        BuiltinComponents.Register(store.Components);
        return ContentCheck.Run(store, manifest);
    }
}
