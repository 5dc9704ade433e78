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
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run the tests under xvfb-run)");
        var dir = GameHarness.NewDataDir();
        var shot = Path.Combine(dir, "shot.png");
        try
        {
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
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [SkippableFact]
    public void The_sky_drifts_on_screen_while_the_backdrop_is_drawn_from_its_composed_picture()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run the tests under xvfb-run)");
        var dir = GameHarness.NewDataDir();
        try
        {
            Directory.CreateDirectory(dir);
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
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
