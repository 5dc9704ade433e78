using System.Diagnostics;
using Kivrane.Engine;
using Raylib_cs;

namespace Kivrane.Bench;

/// <summary>
/// The cost of drawing the game-play scene in the window against a bare clear-and-present frame
/// of the same size, both measured in the same run, interleaved so that drift hits both alike.
/// </summary>
internal static class DrawBench
{
    public static int Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kivrane-drawbench-" + Environment.ProcessId);
        var options = new HostOptions { Autoplay = true, Seed = 1 };
        var game = HostRunner.CreateHeadless(new KivraneSetup(), options, dir, new MemoryPreferenceStore(), new OfflineHttpTransport());
        var window = RaylibWindow.TryCreate(game.Settings, options, game.Log);
        if (window == null) return 3;
        // Measure work, not waiting for the display.
        Raylib.SetTargetFPS(0);
        window.Poll(game.Input);
        for (int i = 0; i < 900; i++)
        {
            game.RunFrame();
            window.Draw(game);
        }

        const int samples = 1500;
        var drawn = new double[samples];
        var bare = new double[samples];
        double us = 1_000_000.0 / Stopwatch.Frequency;
        var sw = new Stopwatch();
        for (int i = 0; i < samples; i++)
        {
            game.RunFrame();
            sw.Restart();
            window.Draw(game);
            drawn[i] = sw.ElapsedTicks * us;

            sw.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.EndDrawing();
            bare[i] = sw.ElapsedTicks * us;
        }
        Array.Sort(drawn);
        Array.Sort(bare);
        double dm = drawn[samples / 2], bm = bare[samples / 2];
        Console.WriteLine($"Drawn frames of the game-play scene at {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, {samples} of each, interleaved");
        Console.WriteLine($"  game-play frame   median {dm:F0} us, p99 {drawn[samples * 99 / 100]:F0} us");
        Console.WriteLine($"  bare frame        median {bm:F0} us, p99 {bare[samples * 99 / 100]:F0} us");
        Console.WriteLine($"  draw-cost ratio   {dm / bm:F2}");
        window.Dispose();
        game.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }
}
