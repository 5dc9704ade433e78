using StbImageSharp;
using Xunit;

namespace Kivrane.Tests;

/// <summary>
/// A text that stays the same is drawn from a picture made of it once (its glyphs and outline
/// blended together): the frame a text changes draws it glyph by glyph, and from two frames later
/// it comes from its picture. The clock of a run shows both: it must change on screen at each
/// second, and its picture must look as the glyphs did and land where they did.
/// </summary>
public sealed class TextPictureTests
{
    // Where the clock's text stands at the top middle; the coins fly to the counter at the left.
    private const int Left = 550, Right = 760, Top = 20, Bottom = 85;
    private const int First = 70, Last = 130;

    [SkippableTheory]
    [InlineData("false")]
    [InlineData("true")]
    public void The_clock_changes_on_screen_and_its_picture_looks_as_its_glyphs_did(string msaa)
    {
        using var folder = new WindowTestFolder();
        var dir = folder.Path;
        var script = Path.Combine(dir, "shots.txt");
        File.WriteAllLines(script, Enumerable.Range(First, Last - First + 1).Select(f => $"{f} screenshot {Shot(dir, f)}"));
        // With the effects off the sky stands still: in the clock's place only the clock changes.
        var run = GameProcess.RunInWindow(
            ["--frames", (Last + 5).ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir,
             "--scene", "Game_Play_Scene", "--seed", "1", "--autoplay", "--input", script,
             "--set", "window_hidden=true", "--set", "offline=true", "--set", "effects=off", "--set", "window_msaa=" + msaa]);
        Assert.True(run.Code == 0, $"exit code {run.Code}: {run.Err}");

        var shots = Enumerable.Range(First, Last - First + 1)
            .ToDictionary(f => f, f => ImageResult.FromMemory(File.ReadAllBytes(Shot(dir, f)), ColorComponents.RedGreenBlue));
        int tick = -1;
        for (int f = First + 1; f <= Last - 3 && tick < 0; f++)
        {
            if (Compare(shots[f - 1], shots[f]).Pixels > 100) tick = f;
        }
        Assert.True(tick > 0, $"the clock did not change on screen between frames {First} and {Last}");
        // Two frames on, the same time is drawn from its picture. Blending the outline's passes
        // into it first rounds a little differently at the glyphs' soft edges; a picture a
        // pixel off, flipped or of another text changes many pixels by far more.
        var (pixels, most) = Compare(shots[tick], shots[tick + 3]);
        Assert.True(most <= 3, $"frame {tick + 3} differs from frame {tick} by up to {most} ({pixels} pixels)");
        Assert.True(pixels < 1500, $"{pixels} pixels differ between frames {tick} and {tick + 3}");
    }

    private static string Shot(string dir, int frame) => Path.Combine(dir, $"f{frame}.png");

    private static (int Pixels, int Most) Compare(ImageResult a, ImageResult b)
    {
        int pixels = 0, most = 0;
        for (int y = Top; y < Bottom; y++)
        {
            for (int x = Left; x < Right; x++)
            {
                int i = (y * a.Width + x) * 3, d = 0;
                for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(a.Data[i + c] - b.Data[i + c]));
                if (d > 0) pixels++;
                most = Math.Max(most, d);
            }
        }
        return (pixels, most);
    }
}
