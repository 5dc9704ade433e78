/*
 * Turns the argument list into one options object that HostRunner reads to set up and drive the
 * game. Parse walks the arguments once from left to right; options that take a value pull the
 * following argument, and a repeated one overwrites its earlier value. Faults travel as
 * FormatException inside the loop and leave as a null result with a message. Rules that span
 * several options, such as the screenshot needing a frame count, are checked by HostRunner.Run.
 */
using System.Globalization;

namespace Kivrane.Engine;

/// <summary>The command line of the game binary.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    /// <summary>
    /// Null means no limit; 0 makes the frame loop end before its first frame.
    /// </summary>
    public long? Frames { get; set; }
    public string? Scene { get; set; }
    public string? DataDir { get; set; }
    /// <summary>
    /// Null leaves the choice to the "seed" setting, and failing that to the tick count.
    /// </summary>
    public int? Seed { get; set; }
    /// <summary>
    /// Keys ignore case, so "--set Seed=1 --set seed=2" leaves one entry with the value 2.
    /// </summary>
    public Dictionary<string, string?> Set { get; } = new(StringComparer.OrdinalIgnoreCase);
    public string? Screenshot { get; set; }
    public string? InputFile { get; set; }
    public bool Autoplay { get; set; }
    public int AutoplayDelay { get; set; }
    public string? TraceFile { get; set; }
    public bool ShowHelp { get; set; }

    public const string Usage = """
        Options:
          --headless             run without a window, GPU or audio device, frames back to back
          --frames N             stop after N frames with exit code 0
          --scene NAME           the first scene to route to
          --data-dir DIR         keep preferences, settings and logs under DIR
          --seed N               seed of the random generator
          --set KEY=VALUE        override a setting (repeatable)
          --screenshot FILE      with --frames in the window: save the last frame as PNG
          --input FILE           scripted input, one event a line: FRAME ACTION ARGS
          --autoplay             the built-in player plays the run
          --autoplay-delay N     the built-in player reacts N frames late
          --trace FILE           write the event trace, one JSON object a line
          --help                 show this text
        """;

    /// <summary>Parses the options; on a fault returns null and says why in <paramref name="error"/>.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Advances the loop's own index, so the value is not read again as an option. It is
            // taken whatever it looks like: "--scene --headless" names a scene "--headless".
            string Next()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            long Long(string v) => long.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0
                ? n : throw new FormatException($"{a} needs a whole number of 0 or more, not '{v}'");
            try
            {
                switch (a)
                {
                    case "--headless": o.Headless = true; break;
                    case "--frames": o.Frames = Long(Next()); break;
                    case "--scene": o.Scene = Next(); break;
                    case "--data-dir": o.DataDir = Next(); break;
                    case "--seed":
                        var s = Next();
                        // Parsed apart from Long because a seed may be negative; it must fit an
                        // int.
                        o.Seed = int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed) ? seed : throw new FormatException($"--seed needs a whole number, not '{s}'");
                        break;
                    case "--set":
                        var kv = Next();
                        int eq = kv.IndexOf('=', StringComparison.Ordinal);
                        // Refuses both a missing '=' (-1) and an empty key (0). Only the first '='
                        // splits: "a=b=c" stores "b=c" under "a", and "a=" stores an empty value.
                        if (eq <= 0) throw new FormatException($"--set needs KEY=VALUE, not '{kv}'");
                        o.Set[kv[..eq]] = kv[(eq + 1)..];
                        break;
                    case "--screenshot": o.Screenshot = Next(); break;
                    case "--input": o.InputFile = Next(); break;
                    case "--autoplay": o.Autoplay = true; break;
                    case "--autoplay-delay":
                        var d = Long(Next());
                        // The limit is tested on the long, before the cast, so the cast cannot
                        // overflow.
                        o.AutoplayDelay = d > 600 ? throw new FormatException("--autoplay-delay must be at most 600 frames") : (int)d;
                        break;
                    case "--trace": o.TraceFile = Next(); break;
                    // Parsing goes on after this, so a later faulty option still yields an error
                    // instead of the help.
                    case "--help" or "-h": o.ShowHelp = true; break;
                    default: throw new FormatException($"unknown option '{a}'");
                }
            }
            catch (FormatException e)
            {
                // The first fault ends the parse, and the half-filled options are dropped.
                error = e.Message;
                return null;
            }
        }
        return o;
    }
}
