using StbImageSharp;
using Xunit;

namespace Kivrane.Tests;

/// <summary>
/// The backdrop of the run fills the view texel for pixel, so the drawn sky must be the picture's
/// own pixels, exactly: a half-pixel shift, a scale a hair off or a filter that blends neighbours
/// all show as changed pixels.
/// </summary>
public sealed class BackdropPixelTests
{
    [SkippableTheory]
    [InlineData("true")]
    [InlineData("false")]
    public void The_sky_above_the_hud_is_the_backdrop_picture_pixel_for_pixel(string msaa)
    {
        using var folder = new WindowTestFolder();
        var dir = folder.Path;
        var shot = Path.Combine(dir, "shot.png");
        var run = GameProcess.RunInWindow(
            ["--frames", "30", "--data-dir", dir, "--scene", "Game_Play_Scene", "--screenshot", shot,
             "--set", "window_hidden=true", "--set", "window_msaa=" + msaa,
             // The sky's far layer stands still (and nothing fades), so where it is clear
             // the backdrop shows as it is.
             "--set", "effects=off"]);
        Assert.True(run.Code == 0, $"exit code {run.Code}: {run.Err}");

        var drawn = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        var picture = ImageResult.FromMemory(
            File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Content", "backgrounds", "background-1.png")), ColorComponents.RedGreenBlue);
        var far = ImageResult.FromMemory(
            File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Content", "backgrounds", "background-1-far.png")), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((picture.Width, picture.Height), (drawn.Width, drawn.Height));
        Assert.Equal(picture.Width, far.Width);
        // The top rows hold nothing but the backdrop and its far layer (the score, clock and
        // best start lower); where the layer is clear, the backdrop's own pixels show.
        const int Rows = 16;
        int differing = 0, compared = 0;
        for (int p = 0; p < Rows * drawn.Width; p++)
        {
            if (p < far.Width * far.Height && far.Data[p * 4 + 3] != 0) continue;
            compared++;
            for (int c = 0; c < 3; c++)
            {
                if (drawn.Data[p * 3 + c] != picture.Data[p * 3 + c]) { differing++; break; }
            }
        }
        Assert.True(compared > Rows * drawn.Width / 2, $"only {compared} clear pixels to compare");
        Assert.Equal(0, differing);
    }

    [SkippableFact]
    public void The_sky_drifts_on_screen_while_the_backdrop_is_drawn_from_its_composed_picture()
    {
        using var folder = new WindowTestFolder();
        var dir = folder.Path;
        var early = Path.Combine(dir, "early.png");
        var late = Path.Combine(dir, "late.png");
        var script = Path.Combine(dir, "shots.txt");
        // Four seconds apart: the far layer has moved some 32 pixels, many times a whole pixel,
        // so a composed picture that is not made again would show the same sky twice.
        File.WriteAllText(script, $"30 screenshot {early}\n270 screenshot {late}\n");
        var run = GameProcess.RunInWindow(
            ["--frames", "280", "--data-dir", dir, "--scene", "Game_Play_Scene", "--input", script,
             "--set", "window_hidden=true", "--set", "offline=true"]);
        Assert.True(run.Code == 0, $"exit code {run.Code}: {run.Err}");
        var a = ImageResult.FromMemory(File.ReadAllBytes(early), ColorComponents.RedGreenBlue);
        var b = ImageResult.FromMemory(File.ReadAllBytes(late), ColorComponents.RedGreenBlue);
        // The run waits for its first tap: in the top rows nothing but the sky's stars and clouds
        // can change, and they must have moved.
        const int Rows = 12;
        int differing = 0;
        for (int i = 0; i < Rows * a.Width * 3; i++)
        {
            if (a.Data[i] != b.Data[i]) differing++;
        }
        Assert.True(differing > 100, $"the sky did not move: {differing} values differ");
    }

    /// <summary>
    /// Below its sky layers the backdrop is drawn from its own picture, the band the layers cover
    /// from their composed picture: wherever the layers reach nothing, the drawn rows must be those
    /// of the same moment with the layers left out, texel for pixel and scaled alike.
    /// </summary>
    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(960, 540)]
    [InlineData(1000, 563)]
    public void Below_the_sky_layers_the_composed_backdrop_is_the_picture_itself(int width, int height)
    {
        using var folder = new WindowTestFolder();
        var dir = folder.Path;
        ImageResult Shot(string effects)
        {
            var shot = Path.Combine(dir, $"{effects}.png");
            var data = Path.Combine(dir, effects);
            var run = GameProcess.RunInWindow(
                ["--frames", "30", "--data-dir", data, "--seed", "1", "--scene", "Game_Play_Scene", "--screenshot", shot,
                 "--set", "window_hidden=true", "--set", $"window_width={width}", "--set", $"window_height={height}",
                 "--set", "effects=" + effects]);
            Assert.True(run.Code == 0, $"exit code {run.Code}: {run.Err}");
            return ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        }
        var layered = Shot("on");
        var plain = Shot("off");
        Assert.Equal((layered.Width, layered.Height), (plain.Width, plain.Height));

        // The lowest row either layer covers, in the picture's rows, then in the view's (with
        // a row more for the filter of a scaled view).
        int lowest = 0;
        foreach (var layer in new[] { "background-1-far.png", "background-1-front.png" })
        {
            var px = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Content", "backgrounds", layer)), ColorComponents.RedGreenBlueAlpha);
            for (int p = 0; p < px.Width * px.Height; p++)
                if (px.Data[p * 4 + 3] != 0) lowest = Math.Max(lowest, p / px.Width);
        }
        int below = (int)Math.Ceiling((lowest + 1) * (double)layered.Height / 720) + 1;
        Assert.InRange(below, layered.Height / 4, layered.Height - 1);
        int stride = layered.Width * 3;
        int RowsDiffering(int from, int to)
        {
            int n = 0;
            for (int y = from; y < to; y++)
                if (!layered.Data.AsSpan(y * stride, stride).SequenceEqual(plain.Data.AsSpan(y * stride, stride))) n++;
            return n;
        }
        // The frame at rest: no fade, shake or sparkle is left, so the layers alone tell the two apart.
        Assert.True(RowsDiffering(0, below) > below / 2, "the sky layers did not show");
        Assert.Equal(0, RowsDiffering(below, layered.Height));
    }
}
