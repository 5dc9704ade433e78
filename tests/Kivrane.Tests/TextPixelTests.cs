using StbImageSharp;
using Xunit;

namespace Kivrane.Tests;

/// <summary>
/// The UI font's atlas keeps only the letters' coverage on the GPU and is read as white under it.
/// Read any other way, every glyph's box shows: black around each letter (coverage taken as
/// grey), or solid boxes (coverage lost), or no letters at all.
/// </summary>
public sealed class TextPixelTests
{
    [SkippableFact]
    public void The_sound_question_shows_white_letters_with_nothing_black_around_them()
    {
        using var folder = new WindowTestFolder();
        var dir = folder.Path;
        var shot = Path.Combine(dir, "shot.png");
        var run = GameProcess.RunInWindow(
            ["--frames", "90", "--data-dir", dir, "--scene", "Main_Menu_Scene", "--screenshot", shot,
             "--set", "window_hidden=true", "--set", "offline=true", "--set", "effects=off"]);
        Assert.True(run.Code == 0, $"exit code {run.Code}: {run.Err}");
        var drawn = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (drawn.Width, drawn.Height));

        bool Near(int x, int y, int value)
        {
            int p = (y * drawn.Width + x) * 3;
            return Math.Abs(drawn.Data[p] - value) < 8 && Math.Abs(drawn.Data[p + 1] - value) < 8 && Math.Abs(drawn.Data[p + 2] - value) < 8;
        }
        int black = 0;
        for (int y = 0; y < drawn.Height; y++)
            for (int x = 0; x < drawn.Width; x++)
                if (Near(x, y, 0)) black++;
        Assert.Equal(0, black);

        // "Enable Sound?" in white on the dialog's blue, above its two buttons.
        int white = 0, other = 0;
        for (int y = 480; y < 520; y++)
            for (int x = 500; x < 780; x++)
                if (Near(x, y, 255)) white++; else other++;
        Assert.True(white > 500, $"only {white} white pixels where the question is written");
        Assert.True(other > white, $"the question's box is mostly white ({white} of {white + other})");
    }
}
