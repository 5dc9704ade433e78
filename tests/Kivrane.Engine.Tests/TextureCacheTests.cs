using System.Runtime.CompilerServices;
using Raylib_cs;
using Xunit;

namespace Kivrane.Engine.Tests;

/// <summary>
/// Downloaded pictures are made anew at every fetch (a promotion picture at each rotation, a
/// board's flags at each opening). Once nothing holds one, it can never be drawn again, and its
/// texture must not stay on the GPU for the rest of the process.
/// </summary>
public sealed class TextureCacheTests
{
    private const int Side = 8;

    private static Sprite Picture(string name) => new(name, Side, Side, pixels: new byte[Side * Side * 4]);

    // Not inlined: the pictures must not live on as locals of the test itself.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DrawAndDrop(TextureCache cache, int count)
    {
        for (int i = 0; i < count; i++) Assert.NotNull(cache.Of(Picture($"rotated out {i}")));
    }

    [SkippableFact]
    public void A_texture_goes_once_nothing_holds_its_picture_and_one_still_held_stays_as_it_is()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "needs a display (run the tests under xvfb-run)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "texture cache");
        try
        {
            Assert.True(Raylib.IsWindowReady());
            using var cache = new TextureCache(null);
            var shown = Picture("shown");
            var kept = cache.Of(shown);
            Assert.NotNull(kept);
            DrawAndDrop(cache, 20);
            Assert.Equal(21, cache.Count);

            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            cache.UnloadForgotten();
            Assert.Equal(1, cache.Count);
            // The picture still held keeps its texture: drawn again, it is not loaded again.
            Assert.Same(kept, cache.Of(shown));
            Assert.Equal(1, cache.Count);
            GC.KeepAlive(shown);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
