/*
 * Drives ScreenEffects by hand: a test starts a burst, a shake or a fade, calls Advance once per
 * fixed frame of game time, then reads the state back. Sparkles are read through the pool slots,
 * the shake through its offset and the fade through its alpha, while AtRest tells when nothing is
 * left to play. Each test builds its own instance, so nothing carries over from one to the next.
 * The last tests cover effects that are switched off and the rule that a running game allocates no
 * memory for them.
 */
using System.Numerics;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>The sparkles, the shake and the fade on their own, frame by frame of game time.</summary>
public sealed class ScreenEffectsTests
{
    private const float Dt = Game.FrameTime;

    /// <summary>
    /// Rounds up to whole frames and adds one to spare, so the rounding of many small float steps
    /// can't leave an effect just alive. A span of 2.5 frames gives 3 + 1 = 4.
    /// </summary>
    private static int FramesFor(float seconds) => (int)MathF.Ceiling(seconds / Dt) + 1;

    /// <summary>
    /// Asks every slot of the pool, because a slot without a live sparkle only answers false and
    /// the live ones need not sit side by side.
    /// </summary>
    private static List<ScreenEffects.SparkleView> Sparkles(ScreenEffects fx)
    {
        var list = new List<ScreenEffects.SparkleView>();
        for (int i = 0; i < ScreenEffects.PoolSize; i++)
        {
            if (fx.TryGetSparkle(i, out var s)) list.Add(s);
        }
        return list;
    }

    [Fact]
    public void A_burst_flies_apart_and_fades_out_then_leaves_nothing_alive()
    {
        var fx = new ScreenEffects(enabled: true);
        var at = new Vector3(1, 2, 0);
        fx.Burst(at);
        Assert.Equal(ScreenEffects.BurstCount, fx.SparklesAlive);
        Assert.False(fx.AtRest);

        fx.Advance(Dt);
        var early = Sparkles(fx);
        // With the one frame above, this makes 13 frames since the burst. That has to stay short
        // of SparkleLife, as the whole burst must still be alive to be compared.
        for (int i = 0; i < 12; i++) fx.Advance(Dt);
        var late = Sparkles(fx);

        Assert.Equal(ScreenEffects.BurstCount, late.Count);
        // Measures the sparkle nearest to the burst point, so one fast sparkle can't hide others
        // that stay behind.
        float Spread(List<ScreenEffects.SparkleView> l) => l.Min(s => Vector2.Distance(s.Position, new Vector2(at.X, at.Y)));
        Assert.True(Spread(late) > Spread(early), $"the sparkles kept together: {Spread(early)} then {Spread(late)}");
        // The brightest late sparkle must be fainter than the faintest early one, which is
        // stricter than comparing averages.
        Assert.True(late.Max(s => s.Alpha) < early.Min(s => s.Alpha), "the sparkles did not fade");
        // Every one goes its own way: no two on the same spot.
        Assert.Equal(late.Count, late.Select(s => (MathF.Round(s.Position.X, 3), MathF.Round(s.Position.Y, 3))).Distinct().Count());

        for (int i = 0; i < FramesFor(ScreenEffects.SparkleLife); i++) fx.Advance(Dt);
        Assert.Equal(0, fx.SparklesAlive);
        Assert.Empty(Sparkles(fx));
        Assert.True(fx.AtRest);
    }

    [Fact]
    public void Bursts_beyond_the_pool_take_over_the_oldest_sparkles()
    {
        var fx = new ScreenEffects(enabled: true);
        // Throws three pools' worth of sparkles, one burst a frame. With a pool of 64 and bursts
        // of 16 that would be 3 * 64 / 16 = 12 bursts. The x of a burst is its number, so a
        // sparkle's position tells its age.
        for (int i = 0; i < 3 * ScreenEffects.PoolSize / ScreenEffects.BurstCount; i++)
        {
            fx.Burst(new Vector3(i, 0, 0));
            fx.Advance(Dt);
        }

        Assert.Equal(ScreenEffects.PoolSize, fx.SparklesAlive);
        Assert.Equal(ScreenEffects.PoolSize, Sparkles(fx).Count);
        // The newest burst (from x = last i) is among them, the first ones are gone.
        Assert.DoesNotContain(Sparkles(fx), s => s.Position.X < 1);
        for (int i = 0; i < FramesFor(ScreenEffects.SparkleLife); i++) fx.Advance(Dt);
        Assert.Equal(0, fx.SparklesAlive);
    }

    [Fact]
    public void A_shake_stays_within_a_few_pixels_dies_away_and_ends_still()
    {
        var fx = new ScreenEffects(enabled: true);
        fx.Shake();
        Assert.True(fx.Shaking);
        var offsets = new List<Vector2> { fx.ShakeOffset };
        for (int i = 0; i < FramesFor(ScreenEffects.ShakeDuration); i++)
        {
            fx.Advance(Dt);
            offsets.Add(fx.ShakeOffset);
        }

        // The bound holds for each axis by itself; a diagonal offset may be longer than the
        // amplitude.
        Assert.All(offsets, o => Assert.True(MathF.Abs(o.X) <= ScreenEffects.ShakeAmplitude && MathF.Abs(o.Y) <= ScreenEffects.ShakeAmplitude, $"shaken by {o}"));
        int half = (int)(ScreenEffects.ShakeDuration / Dt / 2);
        // Takes the longest offset from index from up to, but not including, to.
        float First(int from, int to) => offsets.Skip(from).Take(to - from).Max(o => o.Length());
        Assert.True(First(0, half) > ScreenEffects.ShakeAmplitude / 3, $"hardly shaken: {First(0, half)}");
        Assert.True(First(half, 2 * half) < First(0, half), "the shake did not die away");
        // It trembles both ways, not along one line.
        Assert.Contains(offsets, o => o.X > 0);
        Assert.Contains(offsets, o => o.X < 0);
        Assert.Contains(offsets, o => o.Y > 0);
        Assert.Contains(offsets, o => o.Y < 0);
        Assert.False(fx.Shaking);
        Assert.Equal(Vector2.Zero, fx.ShakeOffset);
        Assert.True(fx.AtRest);
    }

    [Fact]
    public void A_fade_starts_black_and_clears_steadily_within_its_time()
    {
        var fx = new ScreenEffects(enabled: true);
        fx.FadeIn();
        var alphas = new List<float> { fx.FadeAlpha };
        // The cap of 100 entries ends the loop if the fade never clears, so the test fails instead
        // of hanging.
        while (fx.FadeAlpha > 0 && alphas.Count < 100)
        {
            fx.Advance(Dt);
            alphas.Add(fx.FadeAlpha);
        }

        Assert.Equal(1f, alphas[0]);
        for (int i = 1; i < alphas.Count; i++) Assert.True(alphas[i] < alphas[i - 1], $"frame {i}: {alphas[i - 1]} then {alphas[i]}");
        // About a fifth of a second: twelve frames, give or take the rounding of a frame's time.
        Assert.InRange(alphas.Count - 1, 11, 13);
        Assert.True(fx.AtRest);
    }

    [Fact]
    public void Switched_off_nothing_starts()
    {
        var fx = new ScreenEffects(enabled: false);
        fx.Burst(Vector3.Zero);
        fx.Shake();
        fx.FadeIn();
        fx.Advance(Dt);

        Assert.Equal(0, fx.SparklesAlive);
        Assert.Equal(Vector2.Zero, fx.ShakeOffset);
        Assert.Equal(0f, fx.FadeAlpha);
        Assert.True(fx.AtRest);
    }

    [Fact]
    public void Bursting_and_advancing_allocate_nothing()
    {
        var fx = new ScreenEffects(enabled: true);
        // The periods 7, 50 and 90 make the effects overlap in changing ways; frame 0 starts all
        // three at once.
        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                if (i % 7 == 0) fx.Burst(new Vector3(i, 0, 0));
                if (i % 50 == 0) fx.Shake();
                if (i % 90 == 0) fx.FadeIn();
                fx.Advance(Dt);
                for (int s = 0; s < ScreenEffects.PoolSize; s++) fx.TryGetSparkle(s, out _);
            }
        }
        // A round outside the measurement, so that first-time compilation and set-up are not
        // counted.
        Play(100);
        // The runtime may allocate once on this thread as it swaps in faster code for a loop; an
        // effect that allocates does so in every round, so the least of three rounds must be 0.
        long least = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            // The counter covers this thread alone, so tests running on other threads don't
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Play(3000);
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
