using static Kivrane.ContentGen.Audio.Synth;

namespace Kivrane.ContentGen.Audio;

/// <summary>
/// The short game sounds. Each is built from a few oscillators and filtered noise, then cleaned up
/// the same way: DC removed, ends faded, peak set to -3 dBFS. A dense tone at that peak sounds far
/// louder than a click, so sounds whose loudest 50 ms would pass -10 dBFS RMS are turned down to it.
/// </summary>
public static class Effects
{
    private const double PeakDb = -3.0;
    private const double LoudestRmsDb = -10.0;

    public static IEnumerable<(string Path, Func<float[]> Make)> All() =>
    [
        ("sounds/button.wav", () => Finish(Button())),
        ("sounds/coin.wav", () => Finish(Coin())),
        ("sounds/hit.wav", () => Finish(Hit())),
        ("sounds/pop.wav", () => Finish(Pop())),
        ("sounds/gameover.wav", () => Finish(GameOver())),
        ("sounds/duck.wav", () => Finish(Duck())),
        ("sounds/shortjump.wav", () => Finish(ShortJump())),
        ("sounds/jump.wav", () => Finish(Jump())),
        ("sounds/longjump.wav", () => Finish(LongJump())),
        ("sounds/flyingjump.wav", () => Finish(FlyingJump())),
        ("sounds/wishyou.wav", () => Finish(WishYou())),
    ];

    private static float[] Finish(double[] x)
    {
        RemoveDc(x);
        FadeEnds(x);
        var y = Normalize(x, PeakDb);
        double loudest = LoudestWindowDb(y, Samples(0.05));
        if (loudest > LoudestRmsDb)
        {
            float k = (float)Math.Pow(10, (LoudestRmsDb - loudest) / 20);
            for (int i = 0; i < y.Length; i++)
            {
                y[i] *= k;
            }
        }

        return y;
    }

    /// <summary>RMS level of the loudest stretch of the given length, in dBFS; a rough stand-in for how loud a sound feels.</summary>
    private static double LoudestWindowDb(float[] x, int window)
    {
        double best = 0;
        int step = Math.Max(1, window / 8);
        for (int start = 0; start < Math.Max(1, x.Length - window); start += step)
        {
            double sum = 0;
            int end = Math.Min(x.Length, start + window);
            for (int i = start; i < end; i++)
            {
                sum += x[i] * (double)x[i];
            }

            best = Math.Max(best, Math.Sqrt(sum / Math.Max(1, end - start)));
        }

        return best > 0 ? 20 * Math.Log10(best) : double.NegativeInfinity;
    }

    /// <summary>Exponential glide between two pitches, the way a voice or whistle slides.</summary>
    private static Func<double, double> Glide(double from, double to, double seconds) =>
        t => from * Math.Pow(to / from, Math.Min(1, t / seconds));

    private static double[] Button()
    {
        // A soft wooden "tock": a quick falling sine with a faint filtered tick on top.
        var buf = new double[Samples(0.09)];
        Mix(buf, Tone(0.004, Glide(1500, 700, 0.03), Wave.Sine, new Env(0.001, 0.035, 0, 0.05)), 0, 0.9);
        Mix(buf, Tone(0.004, 420, Wave.Sine, new Env(0.001, 0.03, 0, 0.04)), 0, 0.5);
        var tick = Filter(Noise(0.003, new Env(0.0005, 0.004, 0, 0.004), new Rng(11)), 3500, 0.8, FilterMode.BandPass);
        Mix(buf, tick, 0, 0.6);
        return buf;
    }

    private static double[] Coin()
    {
        // Two bright notes a fourth apart (B5 then E6), the second one ringing out.
        var buf = new double[Samples(0.42)];
        double[] Ping(double note, double gate, double release)
        {
            double f = Midi(note);
            var square = Filter(Tone(gate, f, Wave.Square, new Env(0.002, gate * 2, 0.35, release), 0.25), 6000, 0.7, FilterMode.LowPass);
            var sine = Tone(gate, f * 2, Wave.Sine, new Env(0.002, release, 0, release));
            var mix = new double[Math.Max(square.Length, sine.Length)];
            Mix(mix, square, 0, 0.6);
            Mix(mix, sine, 0, 0.35);
            return mix;
        }

        Mix(buf, Ping(83, 0.06, 0.02), 0);
        Mix(buf, Ping(88, 0.08, 0.26), 0.07);
        return buf;
    }

    private static double[] Hit()
    {
        var rng = new Rng(23);
        var buf = new double[Samples(0.55)];
        // Thud: a sine dropping from a knock to a deep boom.
        Mix(buf, Tone(0.02, Glide(170, 42, 0.22), Wave.Sine, new Env(0.001, 0.3, 0, 0.2)), 0, 1.0);
        // Crunch: noise held in random little steps (gritty, like breaking ice), darkening as it fades.
        var crunch = new double[Samples(0.32)];
        double held = 0;
        int hold = 0;
        for (int i = 0; i < crunch.Length; i++)
        {
            if (hold-- <= 0)
            {
                held = rng.Signed();
                hold = rng.Int(2, 14);
            }

            double t = i / (double)Rate;
            crunch[i] = held * Math.Exp(-t / 0.08) * (0.6 + 0.4 * rng.Next());
        }

        var dark = Filter(crunch, t => 5200 * Math.Exp(-t / 0.12) + 500, 0.9, FilterMode.LowPass);
        Mix(buf, Saturate(dark, 2.5), 0.004, 0.55);
        return buf;
    }

    private static double[] Pop()
    {
        // A bubble pop: a sine that springs upwards and dies fast, plus a tiny click of air.
        var buf = new double[Samples(0.12)];
        Mix(buf, Tone(0.01, Glide(320, 1150, 0.045), Wave.Sine, new Env(0.001, 0.06, 0, 0.05)), 0, 1.0);
        var air = Filter(Noise(0.004, new Env(0.0005, 0.006, 0, 0.006), new Rng(5)), 2200, 1.0, FilterMode.BandPass);
        Mix(buf, air, 0, 0.5);
        return buf;
    }

    private static double[] GameOver()
    {
        // Four falling notes (G4, F#4, F4, then a long wobbling E4): the classic "aw, too bad".
        var buf = new double[Samples(1.3)];
        (double Note, double At, double Gate)[] notes = [(67, 0.0, 0.2), (66, 0.24, 0.2), (65, 0.48, 0.2), (64, 0.72, 0.38)];
        foreach (var (note, at, gate) in notes)
        {
            double f = Midi(note);
            bool last = note == 64;
            Func<double, double> pitch = last
                ? t => f * (1 + 0.012 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.1))
                : _ => f;
            var env = new Env(0.012, 0.2, 0.7, last ? 0.18 : 0.04);
            var tri = Tone(gate, pitch, Wave.Triangle, env);
            var sq = Filter(Tone(gate, pitch, Wave.Square, env, 0.4), 1400, 0.8, FilterMode.LowPass);
            Mix(buf, tri, at, 0.7);
            Mix(buf, sq, at, 0.3);
        }

        return buf;
    }

    private static double[] Duck()
    {
        // A whoosh falling in pitch: band-passed noise whose centre slides down, over a low swoop.
        var noise = Noise(0.22, new Env(0.03, 0.2, 0.6, 0.08), new Rng(31));
        var whoosh = Filter(noise, t => 2600 * Math.Pow(300 / 2600.0, Math.Min(1, t / 0.28)), 2.2, FilterMode.BandPass);
        var buf = new double[Samples(0.32)];
        Mix(buf, whoosh, 0, 1.0);
        Mix(buf, Tone(0.15, Glide(420, 110, 0.2), Wave.Sine, new Env(0.01, 0.15, 0.3, 0.08)), 0, 0.25);
        return buf;
    }

    private static double[] Chirp(double from, double to, double glide, double gate, double release, double pw, double bright)
    {
        // A rounded voice: mostly triangle and sine, with a little filtered pulse for bite.
        var env = new Env(0.004, gate * 1.2, 0.35, release);
        var pitch = Glide(from, to, glide);
        var sq = Filter(Tone(gate, pitch, Wave.Square, env, pw), bright, 0.8, FilterMode.LowPass);
        var tri = Tone(gate, pitch, Wave.Triangle, env);
        var sine = Tone(gate, pitch, Wave.Sine, env);
        var buf = new double[sq.Length];
        Mix(buf, sq, 0, 0.25);
        Mix(buf, tri, 0, 0.45);
        Mix(buf, sine, 0, 0.3);
        return buf;
    }

    // The four jumps share one voice but differ in range and length, so each is recognisable:
    // a quick high hop, the normal jump, a long two-step leap and an airy glide.
    private static double[] ShortJump() => Chirp(560, 940, 0.07, 0.08, 0.04, 0.25, 5000);

    private static double[] Jump() => Chirp(330, 700, 0.13, 0.14, 0.05, 0.5, 3200);

    private static double[] LongJump()
    {
        var buf = new double[Samples(0.42)];
        Mix(buf, Chirp(260, 440, 0.1, 0.1, 0.03, 0.5, 2600), 0, 0.9);
        Mix(buf, Chirp(440, 990, 0.2, 0.22, 0.08, 0.35, 3800), 0.11, 1.0);
        return buf;
    }

    private static double[] FlyingJump()
    {
        var buf = new double[Samples(0.72)];
        // Wind rising and settling, with a soft whistle that glides up and floats.
        var wind = Filter(Noise(0.5, new Env(0.12, 0.4, 0.5, 0.2), new Rng(47)),
            t => 700 + 2600 * Math.Sin(Math.PI * Math.Min(1, t / 0.7)), 1.6, FilterMode.BandPass);
        Mix(buf, wind, 0, 1.0);
        Func<double, double> whistle = t => 620 * Math.Pow(2, Math.Min(1, t / 0.25)) * (1 + 0.015 * Math.Sin(2 * Math.PI * 6 * t));
        Mix(buf, Tone(0.42, whistle, Wave.Sine, new Env(0.05, 0.3, 0.6, 0.25)), 0, 0.35);
        Mix(buf, Tone(0.42, t => whistle(t) * 1.5, Wave.Sine, new Env(0.08, 0.3, 0.4, 0.25)), 0, 0.1);
        return buf;
    }

    private static double[] WishYou()
    {
        // A short bright fanfare: rising C major arpeggio, a held top chord with a bell shimmer.
        var buf = new double[Samples(1.55)];
        double[] Brass(double note, double gate, double release)
        {
            double f = Midi(note);
            var env = new Env(0.015, 0.25, 0.7, release);
            var saw = Tone(gate, t => f * (1 + 0.004 * Math.Sin(2 * Math.PI * 5 * t)), Wave.Saw, env);
            return Filter(saw, t => 900 + 3200 * Math.Exp(-t / 0.12), 0.9, FilterMode.LowPass);
        }

        (double Note, double At, double Gate, double Release)[] lead =
        [
            (72, 0.00, 0.1, 0.04), (76, 0.12, 0.1, 0.04), (79, 0.24, 0.1, 0.04),
            (84, 0.36, 0.22, 0.06), (79, 0.62, 0.1, 0.04), (84, 0.74, 0.55, 0.22),
        ];
        foreach (var (note, at, gate, release) in lead)
        {
            Mix(buf, Brass(note, gate, release), at, 0.55);
        }

        // The final chord under the top note.
        foreach (double note in new double[] { 60, 64, 67 })
        {
            Mix(buf, Brass(note, 0.55, 0.22), 0.74, 0.3);
        }

        foreach (var (note, at) in new (double, double)[] { (96, 0.74), (91, 0.86), (88, 0.98) })
        {
            var b = Partials(0.5, Midi(note), [(1.0, 1.0, 0.18), (2.76, 0.3, 0.07), (5.4, 0.1, 0.04)]);
            Mix(buf, b, at, 0.12);
        }

        Mix(buf, Tone(0.05, Midi(48), Wave.Sine, Env.Pluck(0.25, 0.1)), 0.74, 0.45);
        return buf;
    }
}
