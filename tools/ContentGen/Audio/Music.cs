/*
 * Builds two looping pieces from note tables and synthesised instruments and returns them as float
 * samples. A track method creates a Song, makes voices with the instrument methods and adds them
 * to the dry or lead bus through Put. Positions are counted in beats from the loop start, while
 * gates and releases are in seconds. Notes that could overrun the loop are first shortened with
 * Room, because Put throws on a voice that does not fit. Render comes last, since it reads the
 * finished buses: it echoes the lead, adds the dry bus, removes DC and sets the peak.
 */
using static Kivrane.ContentGen.Audio.Synth;

namespace Kivrane.ContentGen.Audio;

/// <summary>
/// The two looping music tracks. A loop is an exact number of bars; every note (release included)
/// is over before the loop ends, and the echo and DC filter are run over the loop twice, keeping the
/// second lap, so the end flows into the start exactly as it would in the middle of the track.
/// </summary>
public static class Music
{
    /// <summary>
    /// Peak level in dBFS for both tracks, a factor of about 0.355. Within this class the name
    /// means this constant, not the Synth method of the same name.
    /// </summary>
    private const double PeakDb = -9.0;

    /// <summary>
    /// Pairs each output path with a method, not with samples, so a track is synthesised only when
    /// its Make is called, and again on each further call.
    /// </summary>
    public static IEnumerable<(string Path, Func<float[]> Make)> All() =>
    [
        ("music/track_0.wav", Calm),
        ("music/track_1.wav", Driving),
    ];

    /// <summary>A loop under construction: separate buses so the lead can get an echo of its own.</summary>
    private sealed class Song(double bpm, int bars)
    {
        /// <summary>
        /// Seconds per beat: 0.5 at 120 bpm, a third of a second at 180.
        /// </summary>
        public double Beat { get; } = 60.0 / bpm;

        /// <summary>
        /// Loop length in samples, with four beats to a bar. Eight bars at 120 bpm and twelve at
        /// 180 both give 16 s, or 705600 samples.
        /// </summary>
        public int Length { get; } = Samples(bars * 4 * 60.0 / bpm);

        /// <summary>
        /// Both buses must have exactly Length samples, because Render walks them with one index;
        /// change these three expressions together.
        /// </summary>
        public double[] Dry { get; } = new double[Samples(bars * 4 * 60.0 / bpm)];

        public double[] Lead { get; } = new double[Samples(bars * 4 * 60.0 / bpm)];

        public double Seconds => Length / (double)Rate;

        /// <summary>Seconds left between a beat and the loop end; notes are cut to fit in it.</summary>
        public double Room(double beat) => Seconds - beat * Beat - 0.002;

        /// <summary>
        /// Adds a voice to what the bus already holds, so overlapping notes sum. The beat may be
        /// fractional and counts from the loop start, not from the bar.
        /// </summary>
        public void Put(double[] bus, double beat, double[] voice, double gain)
        {
            int start = Samples(beat * Beat);
            // Mix silently drops samples beyond its target, so without this test a long note would
            // be chopped off at the seam. A voice that ends exactly at Length passes.
            if (start + voice.Length > Length)
            {
                throw new InvalidOperationException($"A note at beat {beat} rings past the loop end");
            }

            Mix(bus, voice, beat * Beat, gain);
        }

        public float[] Render(double echoBeats, double feedback, double wet)
        {
            // The echo has to run before the buses are summed, or the drums, bass and pads would
            // echo too. The delay is given in beats to follow the tempo: 0.75 beats is 0.375 s at
            // 120 bpm and 0.25 s at 180.
            var lead = Circular(Lead, x => Echo(x, Samples(echoBeats * Beat), feedback, wet));
            var mix = new double[Length];
            for (int i = 0; i < Length; i++)
            {
                mix[i] = Dry[i] + lead[i];
            }

            // RemoveDc works in place and returns nothing, so the lambda hands back the array it
            // was given.
            mix = Circular(mix, x =>
            {
                RemoveDc(x);
                return x;
            });
            // One gain for the whole loop, applied last, keeps the seam continuous and makes the
            // peak hold for the final mix.
            return Normalize(mix, PeakDb);
        }

        /// <summary>Runs an effect over two laps of the loop and keeps the second, which already carries the first lap's tail.</summary>
        private double[] Circular(double[] loop, Func<double[], double[]> effect)
        {
            var twice = new double[loop.Length * 2];
            Array.Copy(loop, 0, twice, 0, loop.Length);
            Array.Copy(loop, 0, twice, loop.Length, loop.Length);
            // The effect must return at least two laps of samples and look only backwards. One lap
            // of history is enough here: with feedback of 0.3 or less, echoes have faded to almost
            // nothing long before 16 s.
            var processed = effect(twice);
            var result = new double[loop.Length];
            Array.Copy(processed, loop.Length, result, 0, loop.Length);
            return result;
        }

        /// <summary>
        /// The delay line stores input plus feedback, while the output adds only the wet share to
        /// the untouched input. With wet 0.25 and feedback 0.3, low tones come back at about 0.25,
        /// 0.075 and 0.0225. Feedback must stay below 1 or the echoes would not die away.
        /// </summary>
        private static double[] Echo(double[] x, int delay, double feedback, double wet)
        {
            var y = new double[x.Length];
            var line = new double[x.Length];
            for (int i = 0; i < x.Length; i++)
            {
                // Nothing has been delayed yet during the first samples, so they read as silence.
                // The next read goes one sample further back, hence its stricter test: at i equal
                // to delay it would reach index -1.
                double back = i >= delay ? line[i - delay] : 0;
                // The echoes are darkened a little by averaging with the previous sample.
                double prev = i > delay ? line[i - delay - 1] : 0;
                line[i] = x[i] + feedback * 0.5 * (back + prev);
                y[i] = x[i] + wet * 0.5 * (back + prev);
            }

            return y;
        }
    }

    private readonly record struct Chord(int Root, bool Minor)
    {
        /// <summary>Triad voiced close around middle C, so chord changes move smoothly.</summary>
        public int[] Voicing()
        {
            // A minor third is 3 semitones above the root, a major third 4, and the fifth 7.
            int third = Root + (Minor ? 3 : 4), fifth = Root + 7;
            // Octave shifts keep each note's name, and sorting gives callers low, middle and high
            // by index. F major from root 53 is 53, 57, 60; 53 wraps to 65, giving 57, 60, 65.
            return [.. new[] { Root, third, fifth }.Select(n => Wrap(n, 55, 67)).Order()];
        }

        /// <summary>
        /// Moves a note by octaves into lo to hi, both inclusive. The range must hold at least
        /// twelve semitones, or the second loop could drop a note below lo again.
        /// </summary>
        private static int Wrap(int n, int lo, int hi)
        {
            while (n < lo)
            {
                n += 12;
            }

            while (n > hi)
            {
                n -= 12;
            }

            return n;
        }
    }

    // Note names as MIDI numbers keep the melodies readable.
    private const int G4 = 67, Gs4 = 68, A4 = 69, B4 = 71;
    private const int C5 = 72, D5 = 74, E5 = 76, F5 = 77, G5 = 79, Gs5 = 80, A5 = 81, B5 = 83, C6 = 84;
    /// <summary>
    /// Marks a silent table row. The melody loops must skip it, because Midi would turn -1 into a
    /// real pitch of about 8 Hz.
    /// </summary>
    private const int Rest = -1;

    // ---- Instruments -------------------------------------------------------------------------

    private static double[] Glock(double note, double length) =>
        Partials(length, Midi(note), [(1.0, 1.0, 0.45), (2.76, 0.22, 0.12), (5.4, 0.07, 0.05), (2.0, 0.12, 0.25)]);

    private static double[] Pad(int[] notes, double gate, double release)
    {
        var env = new Env(0.28, 0.5, 0.75, release);
        // Sized by the same envelope length as Tone uses, gate plus release, so Mix drops no tail.
        var buf = new double[Samples(env.Length(gate))];
        foreach (int n in notes)
        {
            double f = Midi(n);
            // Two slightly detuned voices give the pad its slow shimmer.
            Mix(buf, Tone(gate, f * 1.003, Wave.Triangle, env), 0, 0.5);
            // The filtered saw adds some edge at half the triangle's level. The two voices lie
            // 0.6% apart, so at middle C they beat about 1.6 times a second.
            Mix(buf, Filter(Tone(gate, f * 0.997, Wave.Saw, env), 1100, 0.7, FilterMode.LowPass), 0, 0.25);
        }

        return buf;
    }

    private static double[] Bass(int note, double gate, bool bright)
    {
        double f = Midi(note);
        var env = new Env(0.004, 0.25, 0.55, 0.05);
        var buf = Tone(gate, f, Wave.Sine, env);
        // The cutoff falls from 2100 to 700 Hz when bright, else from 1820 to 420 Hz, giving a
        // short bite at the onset. The sine underneath stays unfiltered and keeps the fundamental
        // steady.
        var body = Filter(Tone(gate, f, Wave.Saw, env), t => (bright ? 700 : 420) + 1400 * Math.Exp(-t / 0.06), 0.8, FilterMode.LowPass);
        Mix(buf, body, 0, bright ? 0.7 : 0.45);
        return buf;
    }

    private static double[] Kick(double gain)
    {
        // The pitch drops from 135 Hz towards 45 Hz, which makes the thump. The gate is only 10
        // ms, so the 0.12 s release shapes nearly all of the sound; the voice lasts 0.13 s.
        var buf = Tone(0.01, t => 45 + 90 * Math.Exp(-t / 0.03), Wave.Sine, new Env(0.001, 0.22, 0, 0.12));
        for (int i = 0; i < buf.Length; i++)
        {
            buf[i] *= gain;
        }

        return buf;
    }

    /// <summary>
    /// Decay also serves as the release, and after a 4 ms gate that release is most of what is
    /// heard. The voice lasts decay plus 4 ms.
    /// </summary>
    private static double[] Hat(Rng rng, double decay) =>
        Filter(Noise(0.004, new Env(0.001, decay, 0, decay), rng), 7500, 0.8, FilterMode.HighPass);

    private static double[] Snare(Rng rng)
    {
        var noise = Filter(Noise(0.01, new Env(0.001, 0.13, 0, 0.08), rng), 2000, 0.6, FilterMode.BandPass);
        var tone = Tone(0.01, t => 160 + 60 * Math.Exp(-t / 0.02), Wave.Triangle, new Env(0.001, 0.07, 0, 0.05));
        // The noise lasts 0.09 s and the tone 0.06 s, so the buffer takes the longer one.
        var buf = new double[Math.Max(noise.Length, tone.Length)];
        Mix(buf, noise, 0, 1.0);
        Mix(buf, tone, 0, 0.6);
        return buf;
    }

    private static double[] PulseLead(int note, double gate)
    {
        double f = Midi(note);
        var env = new Env(0.006, 0.18, 0.6, 0.05);
        // Vibrato of 0.6% at 5.5 Hz, faded in between 0.15 and 0.3 s. Short notes therefore stay
        // almost straight and only held ones waver.
        Func<double, double> pitch = t => f * (1 + 0.006 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Clamp((t - 0.15) / 0.15, 0, 1));
        var sq = Tone(gate, pitch, Wave.Square, env, 0.3);
        return Filter(sq, t => 1300 + 2600 * Math.Exp(-t / 0.09), 0.9, FilterMode.LowPass);
    }

    private static double[] Pluck(int note, double gate)
    {
        // With zero sustain the note dies away even while it is held, so a longer gate adds
        // little.
        var saw = Tone(gate, Midi(note), Wave.Saw, new Env(0.003, 0.12, 0.0, 0.04));
        return Filter(saw, t => 600 + 3000 * Math.Exp(-t / 0.04), 0.7, FilterMode.LowPass);
    }

    // ---- Track 0: calm, cheerful; menu and level 1 ----------------------------------------------

    private static float[] Calm()
    {
        var song = new Song(120, 8);
        // One chord per bar, as MIDI root and minor flag. The count must match the bars given to
        // Song and the limit of the bar loop below.
        Chord[] chords = [new(60, false), new(57, true), new(53, false), new(55, false), new(60, false), new(57, true), new(53, false), new(55, false)];

        // (bar, beat, beats, note)
        (int Bar, double Beat, double Len, int Note)[] melody =
        [
            (0, 0, 1, E5), (0, 1, 0.5, G5), (0, 1.5, 0.5, E5), (0, 2, 1, C5), (0, 3, 0.5, D5), (0, 3.5, 0.5, E5),
            (1, 0, 1, C5), (1, 1, 1, A4), (1, 2, 0.5, C5), (1, 2.5, 0.5, E5), (1, 3, 1, A5),
            (2, 0, 1, A5), (2, 1, 0.5, G5), (2, 1.5, 0.5, F5), (2, 2, 1, A5), (2, 3, 1, C6),
            (3, 0, 1.5, B5), (3, 1.5, 0.5, A5), (3, 2, 2, G5),
            (4, 0, 0.5, E5), (4, 0.5, 0.5, G5), (4, 1, 1, C6), (4, 2, 0.5, B5), (4, 2.5, 0.5, C6), (4, 3, 1, G5),
            (5, 0, 1, A5), (5, 1, 1, E5), (5, 2, 0.5, C5), (5, 2.5, 0.5, E5), (5, 3, 1, A5),
            (6, 0, 0.5, F5), (6, 0.5, 0.5, A5), (6, 1, 1, C6), (6, 2, 1, A5), (6, 3, 1, F5),
            (7, 0, 1, D5), (7, 1, 1, G5), (7, 2, 0.5, B4), (7, 2.5, 0.5, D5), (7, 3, 1, Rest),
        ];

        foreach (var (bar, beat, len, note) in melody)
        {
            if (note == Rest)
            {
                continue;
            }

            double b = bar * 4 + beat;
            // Bells ring 0.6 s past their written length. The D5 at beat 30.5 would last 0.85 s,
            // so Room cuts it to 0.748 s, and Partials fades the shortened end.
            double ring = Math.Min(len * song.Beat + 0.6, song.Room(b));
            song.Put(song.Lead, b, Glock(note, ring), 0.55);
        }

        // All hats draw from this one generator in turn, so the order of the calls decides which
        // noise each one gets.
        var rng = new Rng(101);
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = chords[bar];
            double b0 = bar * 4;
            const double padRelease = 0.35;
            // Usually 1.9 s of gate plus 0.35 s of release, which overlaps the next bar by 0.25 s
            // and blends the chords. In the last bar the gate shrinks to 1.648 s so that the
            // release still fits.
            double padGate = Math.Min(4 * song.Beat - 0.1, song.Room(b0) - padRelease);
            song.Put(song.Dry, b0, Pad(chord.Voicing(), padGate, padRelease), 0.16);

            // Walking root-fifth-octave bass, gentle.
            int root = chord.Root - 24 + (chord.Root < 57 ? 12 : 0);
            (double Beat, double Len, int Note)[] bass = [(0, 1.4, root), (1.5, 0.4, root), (2, 0.9, root + 7), (3, 0.4, root + 12), (3.5, 0.4, root + 7)];
            foreach (var (beat, len, note) in bass)
            {
                double b = b0 + beat;
                // Bass adds its 0.05 s release after the gate, so 0.06 s is held back from Room.
                song.Put(song.Dry, b, Bass(note, Math.Min(len * song.Beat, song.Room(b) - 0.06), bright: false), 0.42);
            }

            song.Put(song.Dry, b0, Kick(1.0), 0.5);
            song.Put(song.Dry, b0 + 2, Kick(0.8), 0.5);
            for (int e = 0; e < 8; e++)
            {
                double b = b0 + e * 0.5;
                // Odd steps are the off-beats, which get longer and louder hats.
                song.Put(song.Dry, b, Hat(rng, e % 2 == 1 ? 0.045 : 0.025), e % 2 == 1 ? 0.09 : 0.05);
            }
        }

        return song.Render(echoBeats: 0.75, feedback: 0.3, wet: 0.25);
    }

    // ---- Track 1: faster and more intense; level 2 --------------------------------------------

    private static float[] Driving()
    {
        var song = new Song(180, 12);
        Chord[] chords =
        [
            new(57, true), new(53, false), new(60, false), new(55, false),
            new(57, true), new(53, false), new(60, false), new(52, false),
            new(53, false), new(55, false), new(57, true), new(52, false),
        ];

        (int Bar, double Beat, double Len, int Note)[] melody =
        [
            (0, 0, 1, A4), (0, 1, 0.5, C5), (0, 1.5, 1.5, E5), (0, 3, 0.5, D5), (0, 3.5, 0.5, C5),
            (1, 0, 1, C5), (1, 1, 0.5, A4), (1, 1.5, 1.5, F5), (1, 3, 0.5, E5), (1, 3.5, 0.5, D5),
            (2, 0, 1, E5), (2, 1, 0.5, G5), (2, 1.5, 0.5, E5), (2, 2, 1, C5), (2, 3, 1, E5),
            (3, 0, 1.5, D5), (3, 1.5, 0.5, B4), (3, 2, 1, G4), (3, 3, 0.5, B4), (3, 3.5, 0.5, D5),
            (4, 0, 1, E5), (4, 1, 0.5, A5), (4, 1.5, 0.5, G5), (4, 2, 1, E5), (4, 3, 1, C5),
            (5, 0, 1, F5), (5, 1, 0.5, A5), (5, 1.5, 0.5, G5), (5, 2, 1, F5), (5, 3, 0.5, E5), (5, 3.5, 0.5, D5),
            (6, 0, 0.5, E5), (6, 0.5, 0.5, D5), (6, 1, 1, C5), (6, 2, 1, G4), (6, 3, 1, C5),
            (7, 0, 1.5, B4), (7, 1.5, 0.5, Gs4), (7, 2, 1, B4), (7, 3, 1, E5),
            (8, 0, 1.5, A5), (8, 1.5, 0.5, G5), (8, 2, 1, F5), (8, 3, 1, C5),
            (9, 0, 1.5, B5), (9, 1.5, 0.5, A5), (9, 2, 1, G5), (9, 3, 1, D5),
            (10, 0, 1, C6), (10, 1, 0.5, B5), (10, 1.5, 0.5, A5), (10, 2, 1, E5), (10, 3, 1, A5),
            (11, 0, 1.5, Gs5), (11, 1.5, 0.5, E5), (11, 2, 1, B4), (11, 3, 1, Rest),
        ];

        foreach (var (bar, beat, len, note) in melody)
        {
            if (note == Rest)
            {
                continue;
            }

            double b = bar * 4 + beat;
            // A tenth of the written length is left out to separate the notes, and 0.05 s of Room
            // is reserved for PulseLead's release.
            double gate = Math.Min(len * song.Beat * 0.9, song.Room(b) - 0.05);
            song.Put(song.Lead, b, PulseLead(note, gate), 0.32);
            // A glockenspiel doubling an octave up makes the tune sparkle like the calm track.
            song.Put(song.Lead, b, Glock(note + 12, Math.Min(0.35, song.Room(b))), 0.12);
        }

        var rng = new Rng(202);
        for (int bar = 0; bar < 12; bar++)
        {
            var chord = chords[bar];
            double b0 = bar * 4;
            const double padRelease = 0.2;
            double padGate = Math.Min(4 * song.Beat - 0.08, song.Room(b0) - padRelease);
            song.Put(song.Dry, b0, Pad(chord.Voicing(), padGate, padRelease), 0.1);

            // Driving eighth-note bass jumping between root and octave.
            int root = chord.Root - 24 + (chord.Root < 55 ? 12 : 0);
            for (int e = 0; e < 8; e++)
            {
                double b = b0 + e * 0.5;
                int note = e % 2 == 1 ? root + 12 : root;
                song.Put(song.Dry, b, Bass(note, Math.Min(0.42 * song.Beat, song.Room(b) - 0.06), bright: true), 0.34);
            }

            // Chord tones picked in eighths an octave up, under the tune.
            var tones = chord.Voicing();
            int[] order = [0, 1, 2, 1, 0, 1, 2, 1];
            for (int e = 0; e < 8; e++)
            {
                double b = b0 + e * 0.5;
                // The order array walks the sorted voicing up and down. Pluck's release is 0.04 s,
                // so holding back 0.05 s is enough.
                song.Put(song.Dry, b, Pluck(tones[order[e]] + 12, Math.Min(0.3 * song.Beat, song.Room(b) - 0.05)), 0.07);
            }

            for (int q = 0; q < 4; q++)
            {
                // Drum voices have fixed lengths and are not cut with Room. They fit because the
                // last kick has a third of a second left and needs 0.13 s; a much longer drum
                // would make Put throw in the last bar.
                song.Put(song.Dry, b0 + q, Kick(q % 2 == 0 ? 1.0 : 0.75), 0.55);
                if (q % 2 == 1)
                {
                    song.Put(song.Dry, b0 + q, Snare(rng), 0.3);
                }
            }

            for (int e = 0; e < 8; e++)
            {
                double b = b0 + e * 0.5;
                song.Put(song.Dry, b, Hat(rng, e % 2 == 1 ? 0.05 : 0.028), e % 2 == 1 ? 0.11 : 0.07);
            }

            // A little snare pickup leading back into each four-bar phrase.
            if (bar % 4 == 3)
            {
                song.Put(song.Dry, b0 + 3.25, Snare(rng), 0.16);
                song.Put(song.Dry, b0 + 3.5, Snare(rng), 0.22);
            }
        }

        return song.Render(echoBeats: 0.75, feedback: 0.25, wet: 0.2);
    }
}
