using StbImageSharp;
using Xunit;

namespace Kivrane.Tests;

/// <summary>
/// A downloaded picture reaches the screen through the window's texture upload, after which its
/// decoded pixels are given back: what the window shows must still be the picture itself.
/// </summary>
public sealed class AdvertPixelTests
{
    [SkippableFact]
    public void The_start_advert_shows_its_creative_pixel_for_pixel()
    {
        using var folder = new WindowTestFolder();
        var dir = folder.Path;
        var shot = Path.Combine(dir, "advert.png");
        var script = Path.Combine(dir, "shots.txt");
        // Half a second after it is up: before its close control shows.
        File.WriteAllText(script, $"0 wait-for InterstitialCreative 900\n30 screenshot {shot}\n");
        var run = GameProcess.RunInWindow(
            ["--frames", "1200", "--data-dir", dir, "--input", script, "--set", "window_hidden=true"],
            new Dictionary<string, string> { ["KIVRANE_offline"] = "false" });
        Assert.True(run.Code == 0, $"exit code {run.Code}: {run.Err}");

        var drawn = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        // The built-in server serves one of its packed creatives; the closest is the one shown.
        var server = typeof(Kivrane.Server.EmbeddedScoreServer).Assembly;
        double best = 0;
        string? which = null;
        foreach (var name in server.GetManifestResourceNames().Where(n => n.StartsWith("ads/interstitial/", StringComparison.Ordinal)))
        {
            using var s = server.GetManifestResourceStream(name)!;
            var creative = ImageResult.FromStream(s, ColorComponents.RedGreenBlue);
            if ((creative.Width, creative.Height) != (drawn.Width, drawn.Height)) continue;
            int same = 0;
            for (int p = 0; p < drawn.Width * drawn.Height; p++)
            {
                bool close = true;
                for (int c = 0; c < 3 && close; c++) close = Math.Abs(drawn.Data[p * 3 + c] - creative.Data[p * 3 + c]) <= 2;
                if (close) same++;
            }
            double share = (double)same / (drawn.Width * drawn.Height);
            if (share > best) (best, which) = (share, name);
        }
        // All but the small "Ad" mark in its corner.
        Assert.True(best > 0.97, $"the closest creative ({which ?? "none of the same size"}) matches {best:P1} of the window");
    }

    [SkippableFact]
    public void A_closed_advert_lets_go_of_its_texture_and_is_not_drawn_again()
    {
        using var folder = new WindowTestFolder();
        var dir = folder.Path;
        var script = Path.Combine(dir, "close.txt");
        // Closed as soon as it can be, then a second on the menu behind it.
        File.WriteAllText(script, "0 wait-for InterstitialClose 900\n5 click InterstitialClose\n5 wait-for SoundYesButton 900\n60 click SoundNoButton\n");
        var run = GameProcess.RunInWindow(
            ["--frames", "1500", "--data-dir", dir, "--input", script, "--set", "window_hidden=true"],
            new Dictionary<string, string> { ["KIVRANE_offline"] = "false" });
        Assert.True(run.Code == 0, $"exit code {run.Code}: {run.Err}");

        var log = File.ReadAllLines(Path.Combine(dir, "logs", "kivrane.log"));
        var creative = Assert.Single(log, l => l.Contains("Texture of '", StringComparison.Ordinal) && l.Contains("1280x720", StringComparison.Ordinal));
        Assert.Contains("/ads/", creative, StringComparison.Ordinal);
        Assert.DoesNotContain(log, l => l.Contains("could not be put on the GPU", StringComparison.Ordinal));
    }
}
