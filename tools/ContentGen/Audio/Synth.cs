namespace Kivrane.ContentGen.Audio;

public enum Wave
{
    Sine,
    Triangle,
    Saw,
    Square,
}

/// <summary>
/// Attack / decay / sustain / release in seconds. Attack and release never drop below a couple of
/// milliseconds: a sound that starts or stops on a non-zero sample clicks.
/// </summary>
public readonly record struct Env(double Attack, double Decay, double Sustain, double Release)
{
    public static Env Pluck(double decay, double release = 0.02) => new(0.003, decay, 0, release);

    public static Env Hold(double attack = 0.005, double release = 0.03) => new(attack, 0, 1, release);

    /// <summary>Envelope level at <paramref name="t"/> seconds into a note held for <paramref name="gate"/> seconds.</summary>
    public double At(double t, double gate)
    {
        double a = Math.Max(0.002, Attack), r = Math.Max(0.003, Release);
        double level = Held(Math.Min(t, gate), a);
        if (t <= gate)
        {
            return level;
        }

        double k = (t - gate) / r;
        // Raised-cosine release: smooth in its slope as well, so the tail fades without a tick.
        return k >= 1 ? 0 : level * 0.5 * (1 + Math.Cos(Math.PI * k));
    }

    private double Held(double t, double a)
    {
        if (t < a)
        {
            double k = t / a;
            return k * k * (3 - 2 * k);
        }

        if (Decay <= 0)
        {
            return Sustain > 0 ? Sustain : 1;
        }

        // Exponential fall towards the sustain level: four time constants over the decay time.
        double d = Math.Exp(-4 * (t - a) / Decay);
        return Sustain + (1 - Sustain) * d;
    }

    public double Length(double gate) => gate + Math.Max(0.003, Release);
}

/// <summary>Small building blocks for the sound effects and music: oscillators, envelopes, filters and mixing.</summary>
public static class Synth
{
    public const int Rate = 44100;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>
    /// One oscillator note. <paramref name="freq"/> gives the pitch at each moment, so sweeps and
    /// vibrato are just functions; the phase is accumulated so pitch changes never jump.
    /// </summary>
    public static double[] Tone(double gate, Func<double, double> freq, Wave wave, Env env, double pulseWidth = 0.5)
    {
        var buf = new double[Samples(env.Length(gate))];
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            double f = freq(t);
            double dt = f / Rate;
            buf[i] = Osc(wave, phase, dt, pulseWidth) * env.At(t, gate);
            phase += dt;
            phase -= Math.Floor(phase);
        }

        return buf;
    }

    public static double[] Tone(double gate, double freq, Wave wave, Env env, double pulseWidth = 0.5) =>
        Tone(gate, _ => freq, wave, env, pulseWidth);

    /// <summary>A sum of sine partials with their own decay rates: bells, glockenspiel, plucks.</summary>
    public static double[] Partials(double length, double freq, (double Ratio, double Gain, double Decay)[] partials, double attack = 0.002)
    {
        var buf = new double[Samples(length)];
        double fadeOut = Math.Min(0.03, length / 4);
        foreach (var (ratio, gain, decay) in partials)
        {
            double f = freq * ratio;
            if (f >= Rate / 2.2)
            {
                continue;
            }

            double w = 2 * Math.PI * f / Rate;
            for (int i = 0; i < buf.Length; i++)
            {
                double t = i / (double)Rate;
                buf[i] += gain * Math.Sin(w * i) * Math.Exp(-t / decay);
            }
        }

        for (int i = 0; i < buf.Length; i++)
        {
            double t = i / (double)Rate;
            double a = t < attack ? t / attack : 1;
            double tail = length - t < fadeOut ? 0.5 * (1 - Math.Cos(Math.PI * (length - t) / fadeOut)) : 1;
            buf[i] *= a * tail;
        }

        return buf;
    }

    /// <summary>White noise shaped by an envelope.</summary>
    public static double[] Noise(double gate, Env env, Rng rng)
    {
        var buf = new double[Samples(env.Length(gate))];
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] = rng.Signed() * env.At(i / (double)Rate, gate);
        }

        return buf;
    }

    private static double Osc(Wave wave, double phase, double dt, double pw)
    {
        switch (wave)
        {
            case Wave.Sine:
                return Math.Sin(2 * Math.PI * phase);
            case Wave.Triangle:
                return 1 - 4 * Math.Abs(phase - 0.5);
            case Wave.Saw:
                return 2 * phase - 1 - PolyBlep(phase, dt);
            default:
                double v = phase < pw ? 1 : -1;
                v += PolyBlep(phase, dt);
                double shifted = phase - pw;
                shifted -= Math.Floor(shifted);
                v -= PolyBlep(shifted, dt);
                // Remove the pulse's own DC so narrow pulses sit around zero.
                return v - (2 * pw - 1);
        }
    }

    // Smooths the jumps of saw and square waves so high notes do not alias into harsh whistles.
    private static double PolyBlep(double t, double dt)
    {
        if (dt <= 0)
        {
            return 0;
        }

        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1;
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return t * t + t + t + 1;
        }

        return 0;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> starting at a time in seconds.</summary>
    public static void Mix(double[] dst, double[] src, double at, double gain = 1)
    {
        int start = Samples(at);
        for (int i = 0; i < src.Length; i++)
        {
            int j = start + i;
            if (j >= 0 && j < dst.Length)
            {
                dst[j] += src[i] * gain;
            }
        }
    }

    /// <summary>
    /// State-variable filter with a cutoff that may move over time (sweeps, filter envelopes).
    /// Mode picks the low-pass, band-pass or high-pass output.
    /// </summary>
    public static double[] Filter(double[] x, Func<double, double> cutoff, double q, FilterMode mode)
    {
        var y = new double[x.Length];
        double low = 0, band = 0;
        double damp = 1 / Math.Max(0.5, q);
        for (int i = 0; i < x.Length; i++)
        {
            double fc = Math.Clamp(cutoff(i / (double)Rate), 20, Rate / 5.0);
            // Run at twice the sample rate (two passes per sample) so the filter stays stable at high cutoffs.
            double f = 2 * Math.Sin(Math.PI * fc / (2.0 * Rate));
            for (int pass = 0; pass < 2; pass++)
            {
                double fh = f;
                low += fh * band;
                double high = x[i] - low - damp * band;
                band += fh * high;
                if (pass == 1)
                {
                    y[i] = mode switch
                    {
                        FilterMode.LowPass => low,
                        FilterMode.BandPass => band,
                        _ => high,
                    };
                }
            }
        }

        return y;
    }

    public static double[] Filter(double[] x, double cutoff, double q, FilterMode mode) => Filter(x, _ => cutoff, q, mode);

    /// <summary>One-pole high-pass that removes any DC offset; DC wastes headroom and thumps on start and stop.</summary>
    public static void RemoveDc(double[] x, double cutoffHz = 20)
    {
        double r = Math.Exp(-2 * Math.PI * cutoffHz / Rate);
        double prevX = 0, prevY = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double y = x[i] - prevX + r * prevY;
            prevX = x[i];
            prevY = y;
            x[i] = y;
        }
    }

    /// <summary>Short raised-cosine fades at both ends so an effect always starts and ends on silence.</summary>
    public static void FadeEnds(double[] x, double inSeconds = 0.002, double outSeconds = 0.006)
    {
        int a = Math.Min(x.Length / 2, Samples(inSeconds));
        int b = Math.Min(x.Length / 2, Samples(outSeconds));
        for (int i = 0; i < a; i++)
        {
            x[i] *= 0.5 * (1 - Math.Cos(Math.PI * i / a));
        }

        for (int i = 0; i < b; i++)
        {
            x[x.Length - 1 - i] *= 0.5 * (1 - Math.Cos(Math.PI * i / b));
        }
    }

    /// <summary>Scales to a peak level in dBFS and converts to the float samples the WAV writer takes.</summary>
    public static float[] Normalize(double[] x, double peakDb)
    {
        double peak = 0;
        foreach (double v in x)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }

        double gain = peak > 0 ? Math.Pow(10, peakDb / 20) / peak : 0;
        var result = new float[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            result[i] = (float)(x[i] * gain);
        }

        return result;
    }

    public static double PeakDb(float[] x)
    {
        double peak = 0;
        foreach (float v in x)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }

        return peak > 0 ? 20 * Math.Log10(peak) : double.NegativeInfinity;
    }

    /// <summary>Soft saturation; adds a little grit to crunches and glues a mix together.</summary>
    public static double[] Saturate(double[] x, double drive)
    {
        var y = new double[x.Length];
        double norm = Math.Tanh(drive);
        for (int i = 0; i < x.Length; i++)
        {
            y[i] = Math.Tanh(x[i] * drive) / norm;
        }

        return y;
    }
}

public enum FilterMode
{
    LowPass,
    BandPass,
    HighPass,
}
