using System.Globalization;

namespace Kivrane.Bench;

/// <summary>
/// How long a player waits for a menu that takes input: the real game in a window, started as a
/// player starts it (the start-up scene first, the built-in server), alternately with adverts on
/// and off. With adverts on, the start advert is closed at the first frame its close control can
/// be pressed, so what is left is the game's own wait plus the two seconds the advert holds it.
/// </summary>
internal static class MenuStartBench
{
    private const string FirstFrame = "First frame shown";
    private const string AdvertUp = "Overlay 'interstitial-ad' open";
    private const string Menu = "Scene 'Main_Menu_Scene' first shown";
    private const int Frames = 1200; // a bound only: each start ends half a second after its menu

    private sealed record MenuStart(bool Ads, WindowedStart Start);

    public static int Run(TextWriter o, int runsEach)
    {
        if (WindowedStart.Unavailable("--menu-start") is { } why)
        {
            o.WriteLine(why);
            return 3;
        }
        // A click at every other frame: the first one after the close control appears closes the
        // advert (the others find nothing and are only logged).
        var script = Path.Combine(Path.GetTempPath(), $"kivrane-menustart-{Environment.ProcessId}.txt");
        File.WriteAllLines(script, Enumerable.Range(1, Frames / 2).Select(i => $"{2 * i} click InterstitialClose"));
        var runs = new List<MenuStart>();
        try
        {
            for (int i = 0; i < 2 * runsEach + 2; i++)
            {
                bool ads = i % 2 == 0;
                string[] args = ["--frames", Frames.ToString(CultureInfo.InvariantCulture), "--set", ads ? "ads=on" : "ads=off", "--input", script];
                var r = WindowedStart.RunRetrying(args, new Dictionary<string, string> { ["KIVRANE_offline"] = "false" },
                    [FirstFrame, AdvertUp, Menu], Menu, i, stopOn: Menu);
                if (r == null) return 1;
                if (ads && double.IsNaN(r.At(AdvertUp))) o.WriteLine($"  (start {i}: no start advert came; the menu came at its time limit)");
                // The first of each kind warms the disk cache and is left out.
                if (i >= 2) runs.Add(new MenuStart(ads, r));
            }
        }
        finally
        {
            File.Delete(script);
        }

        o.WriteLine($"Start-up to an interactive menu in a window, {runsEach} starts of each kind, alternating (medians; min-max)");
        o.WriteLine("  adverts    first frame          start advert up      menu shown           peak memory to the menu");
        foreach (bool ads in new[] { true, false })
        {
            var mine = runs.Where(r => r.Ads == ads).Select(r => r.Start).ToList();
            string Col(Func<WindowedStart, double> f, string unit)
            {
                var values = mine.Select(f).Where(v => !double.IsNaN(v)).ToList();
                return values.Count == 0 ? "-" : $"{Stats.Median(values),6:F0} {unit} ({values.Min():F0}-{values.Max():F0})";
            }
            o.WriteLine($"  {(ads ? "on" : "off"),-10} {Col(r => r.At(FirstFrame), "ms"),-20} {Col(r => r.At(AdvertUp), "ms"),-20} "
                + $"{Col(r => r.At(Menu), "ms"),-20} {Col(r => r.PeakKb / 1024.0, "MB")}");
        }
        return 0;
    }
}
