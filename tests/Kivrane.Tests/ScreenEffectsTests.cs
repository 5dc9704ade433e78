using System.Numerics;
using Kivrane.Engine;

namespace Kivrane.Tests;

/// <summary>
/// What the run shows on top of its rules: sparkles of a taken coin, the shake of a fatal contact,
/// the fade at a scene change and the drifting sky. Each starts, ends and changes nothing the
/// run does.
/// </summary>
public class ScreenEffectsTests
{
    private static void Off(HostOptions o) => o.Set["effects"] = "off";

    private static GameHarness Running(bool effects = true)
    {
        var h = new GameHarness(options: effects ? null : Off);
        try
        {
            h.UseEmptyWorld();
            h.Tap();
            // The run's first scene has faded in long ago; whatever moves now is the test's.
            Assert.True(h.Game.Effects.AtRest, "effects still running before the test begins");
            return h;
        }
        catch
        {
            h.Dispose();
            throw;
        }
    }

    [Theory]
    [InlineData("Coin", true, ScreenEffects.BurstCount)]
    [InlineData("Gift", true, 2 * ScreenEffects.BurstCount)]
    [InlineData("Coin", false, 0)]
    [InlineData("ShortJump", true, 0)]
    public void A_taken_coin_bursts_into_sparkles_that_are_gone_within_half_a_second(string name, bool effects, int sparkles)
    {
        using var h = Running(effects);
        var thing = h.PlaceTrigger(name);
        h.Step();
        h.Enter(thing);

        Assert.Equal(sparkles, h.Game.Effects.SparklesAlive);
        h.StepSeconds(ScreenEffects.SparkleLife);
        Assert.Equal(0, h.Game.Effects.SparklesAlive);
        Assert.True(h.Game.Effects.AtRest);
    }

    [Theory]
    [InlineData("Crab", true, true)]
    [InlineData("FallCollider", true, true)]
    [InlineData("IceBall", true, true)]
    [InlineData("Crab", false, false)]
    [InlineData("Trees_1", true, false)]
    public void A_fatal_contact_shakes_the_drawing_for_a_quarter_second_and_never_moves_the_camera(string name, bool effects, bool shakes)
    {
        using var h = Running(effects);
        var camera = h.Get("Main Camera");
        var cameraAt = camera.Position;
        var thing = h.PlaceTrigger(name);
        h.Step();

        thing.Position = h.PlayerPosition();
        float largest = 0;
        int shakingFrames = 0;
        for (int i = 0; i < 60; i++)
        {
            h.Step();
            largest = MathF.Max(largest, h.Game.Effects.ShakeOffset.Length());
            if (h.Game.Effects.Shaking) shakingFrames++;
            Assert.Equal(cameraAt, camera.Position);
        }

        Assert.Equal(shakes, largest > 0);
        // A quarter of a second of frames, at most a frame either side for where the contact fell.
        if (shakes) Assert.InRange(shakingFrames, 14, 16);
        else Assert.Equal(0, shakingFrames);
        Assert.True(largest <= ScreenEffects.ShakeAmplitude * MathF.Sqrt(2), $"shaken by {largest}");
        Assert.Equal(Vector2.Zero, h.Game.Effects.ShakeOffset);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_scene_comes_in_from_black_on_the_frame_it_is_asked_for(bool effects)
    {
        using var h = new GameHarness(options: effects ? null : Off);
        h.Step(30);
        Assert.Equal(0f, h.Game.Effects.FadeAlpha);

        h.Game.LoadScene(KivraneSetup.MenuScene);
        h.Step();
        long asked = h.Frame;
        Assert.Contains($"{{\"frame\":{asked},\"event\":\"scene\",\"name\":\"{KivraneSetup.MenuScene}\"}}", h.Trace);

        var alphas = new List<float> { h.Game.Effects.FadeAlpha };
        for (int i = 0; i < 20; i++)
        {
            h.Step();
            alphas.Add(h.Game.Effects.FadeAlpha);
        }
        if (!effects)
        {
            Assert.All(alphas, a => Assert.Equal(0f, a));
            return;
        }
        Assert.Equal(1f, alphas[0]);
        int clear = alphas.IndexOf(0f);
        // About 0.2 s, and steadily lighter until then.
        Assert.InRange(clear, 11, 13);
        for (int i = 1; i <= clear; i++) Assert.True(alphas[i] < alphas[i - 1]);
        Assert.All(alphas.Skip(clear), a => Assert.Equal(0f, a));
    }

    [Fact]
    public void The_far_layer_drifts_slowly_wraps_round_and_follows_a_change_of_background()
    {
        using var h = new GameHarness();
        h.Step(2);
        var background = h.Get("BackgroundSprite");
        var layers = background.GetComponent<PictureLayers>()!;
        var picture = background.GetComponent<SpriteRenderer>()!;
        var (far, front) = layers.LayersOf(picture.Sprite!);
        Assert.Equal("backgrounds/background-1-far", far?.Resource);
        Assert.Equal("backgrounds/background-1-front", front?.Resource);

        float first = layers.DriftOffset;
        h.StepSeconds(1);
        float drifted = layers.DriftOffset - first;
        // Slowly: a few pixels a second, so a whole sky takes minutes to pass.
        Assert.InRange(drifted, 2f, 20f);
        Assert.Equal(layers.Drift, drifted, 2);

        // Round the picture's width it starts again, never beyond it.
        float round = far!.Width / layers.Drift;
        h.StepSeconds(round - 1);
        Assert.InRange(layers.DriftOffset, 0f, far.Width);
        Assert.True(MathF.Abs(layers.DriftOffset - first) < 0.1f || MathF.Abs(MathF.Abs(layers.DriftOffset - first) - far.Width) < 0.1f,
            $"after a whole round the layer is at {layers.DriftOffset}, it started at {first}");

        h.Controller.ChangeSprite("BackgroundSprite", "backgrounds/background-3");
        Assert.Equal("backgrounds/background-3-far", layers.LayersOf(picture.Sprite!).Far?.Resource);
    }

    [Theory]
    [InlineData(KivraneSetup.MenuScene, "MenuBackground")]
    [InlineData(KivraneSetup.StartScene, "StartBackground")]
    public void The_menu_and_start_up_backgrounds_drift_too_unless_effects_are_off(string scene, string backdrop)
    {
        foreach (bool effects in new[] { true, false })
        {
            using var h = new GameHarness(scene: scene, options: effects ? null : Off);
            h.Step(2);
            var image = h.Get(backdrop);
            var layers = image.GetComponent<PictureLayers>()!;
            Assert.Equal("backgrounds/background-1-far", layers.LayersOf(image.GetComponent<UIImage>()!.Sprite!).Far?.Resource);
            float at = layers.DriftOffset;
            h.Step(15);
            Assert.Equal(effects, layers.DriftOffset != at);
        }
    }

    [Fact]
    public void A_whole_run_traces_the_same_and_draws_the_same_random_numbers_with_effects_on_and_off()
    {
        List<string> Play(bool effects, out int mostSparkles, out bool shook, out int nextRandom)
        {
            using var h = new GameHarness(options: o =>
            {
                o.Autoplay = true;
                // Late enough to meet an obstacle, so the run's end and its shake are in it too.
                o.AutoplayDelay = 40;
                if (!effects) Off(o);
            });
            mostSparkles = 0;
            shook = false;
            for (int i = 0; i < 2400; i++)
            {
                h.Step();
                mostSparkles = Math.Max(mostSparkles, h.Game.Effects.SparklesAlive);
                shook |= h.Game.Effects.Shaking;
            }
            // The game's generator has made as many draws with effects as without.
            nextRandom = h.Game.Random.Next();
            // The advert networks of this build fail from a worker thread, at whatever frame it is done:
            // those lines come in their own time in any two runs.
            return [.. h.Trace.Where(l => !l.Contains("\"event\":\"ad\"", StringComparison.Ordinal) && !l.Contains(NoAdNetworks.NoNetworkError, StringComparison.Ordinal))];
        }

        var on = Play(true, out int sparkles, out bool shook, out int randomOn);
        var off = Play(false, out int noSparkles, out bool stillShook, out int randomOff);
        Assert.True(sparkles > 0, "no coin was taken");
        Assert.True(shook, "the run met no obstacle");
        Assert.Equal(0, noSparkles);
        Assert.False(stillShook);
        Assert.Equal(off, on);
        Assert.Equal(randomOff, randomOn);
    }
}
