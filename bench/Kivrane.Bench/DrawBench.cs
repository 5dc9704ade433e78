using System.Diagnostics;
using System.Globalization;
using Kivrane.Engine;
using Raylib_cs;

namespace Kivrane.Bench;

/// <summary>
/// The cost of drawing the game-play scene in the window against a bare clear-and-present frame,
/// with 4x MSAA and without: each setting in a process and window of its own (raylib keeps the
/// window flags of a closed window for the next one, so one process cannot measure both), the
/// two kinds of frame interleaved in it so that drift hits both alike. Multisampling makes even
/// the bare frame several times dearer on software GL, so a ratio means something only against a
/// bare frame of the same setting.
/// </summary>
internal static class DrawBench
{
    private const int WarmupFrames = 900;
    private const int Samples = 1500;

    private sealed record Result(bool Msaa, int Width, int Height, double Drawn, double DrawnP99, double Bare, double BareP99)
    {
        public double Ratio => Drawn / Bare;
    }

    /// <summary>Measures both settings, each in a child process, and prints them side by side.</summary>
    public static int Run(TextWriter o, bool menu = false)
    {
        var results = new List<Result>();
        string what = menu ? "menu" : "game-play";
        foreach (bool msaa in new[] { true, false })
        {
            var r = InChild(msaa, menu);
            if (r == null) return 3;
            results.Add(r);
        }
        o.WriteLine($"Drawn frames of the {what} scene at {results[0].Width}x{results[0].Height}, {Samples} of each kind per setting, interleaved");
        o.WriteLine($"  setting       {what,9}: median    p99    bare: median    p99    ratio");
        foreach (var r in results)
            o.WriteLine($"  {(r.Msaa ? "4x MSAA" : "no MSAA"),-13} {r.Drawn,14:F0} us {r.DrawnP99,6:F0} {r.Bare,11:F0} us {r.BareP99,6:F0} {r.Ratio,8:F2}");
        o.WriteLine($"  the {what} frame with MSAA costs x{results[0].Drawn / results[1].Drawn:F2} the one without; the bare frame x{results[0].Bare / results[1].Bare:F2}");
        return 0;
    }

    /// <summary>The child's part: measures one setting and prints it as one line for the parent.</summary>
    public static int RunOne(TextWriter o, bool msaa, bool menu = false)
    {
        var r = Measure(msaa, menu);
        if (r == null) return 3;
        o.WriteLine(string.Join(' ', new object[] { r.Width, r.Height, r.Drawn, r.DrawnP99, r.Bare, r.BareP99 }
            .Select(v => Convert.ToString(v, CultureInfo.InvariantCulture))));
        return 0;
    }

    private static Result? InChild(bool msaa, bool menu)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started through the dotnet host, the child needs the program's own file named.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(DrawBench).Assembly.Location);
        start.ArgumentList.Add(menu ? "--draw-menu" : "--draw-one");
        start.ArgumentList.Add(msaa ? "msaa" : "plain");
        using var child = Process.Start(start);
        if (child == null) return null;
        var line = child.StandardOutput.ReadToEnd().Trim().Split('\n')[^1];
        child.WaitForExit();
        var f = line.Split(' ');
        if (child.ExitCode != 0 || f.Length != 6) return null;
        double D(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
        return new Result(msaa, int.Parse(f[0], CultureInfo.InvariantCulture), int.Parse(f[1], CultureInfo.InvariantCulture), D(2), D(3), D(4), D(5));
    }

    private static Result? Measure(bool msaa, bool menu)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"kivrane-drawbench-{Environment.ProcessId}-{(msaa ? "msaa" : "plain")}");
        // The menu is measured as a player sees it most of the time: sound question answered, nothing on top.
        var options = new HostOptions { Autoplay = !menu, Seed = 1, Scene = menu ? KivraneSetup.MenuScene : KivraneSetup.GamePlayScene };
        options.Set["window_msaa"] = msaa ? "true" : "false";
        var game = HostRunner.CreateHeadless(new KivraneSetup(), options, dir, new MemoryPreferenceStore(), new OfflineHttpTransport());
        var window = RaylibWindow.TryCreate(game.Settings, options, game.Log);
        if (window == null)
        {
            game.Dispose();
            return null;
        }
        try
        {
            // Measure work, not waiting for the display.
            Raylib.SetTargetFPS(0);
            window.Poll(game.Input);
            for (int i = 0; i < WarmupFrames; i++)
            {
                game.RunFrame();
                if (menu && i == 30) EntryExitDialogHandler.mEntryExitDialog?.SetActive(false);
                window.Draw(game);
            }

            var drawn = new double[Samples];
            var bare = new double[Samples];
            double us = 1_000_000.0 / Stopwatch.Frequency;
            var sw = new Stopwatch();
            for (int i = 0; i < Samples; i++)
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
            return new Result(msaa, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
                Stats.Median(drawn), Stats.Percentile(drawn, 0.99), Stats.Median(bare), Stats.Percentile(bare, 0.99));
        }
        finally
        {
            window.Dispose();
            game.Dispose();
            KivraneSetup.ResetStatics();
            try { Directory.Delete(dir, true); }
            catch (IOException) { }
        }
    }
}
