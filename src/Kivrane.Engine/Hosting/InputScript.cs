using System.Globalization;
using System.Numerics;
using System.Text;

namespace Kivrane.Engine;

/// <summary>
/// Scripted input: one event a line, <c>FRAME ACTION ARGS</c>, <c>#</c> starts a comment.
/// Actions: <c>touch began|moved|stationary|ended|cancelled X Y</c>, <c>tap</c>,
/// <c>swipe up|down|left|right</c>, <c>back</c>, <c>back-hold N</c>, <c>click NAME</c>, <c>key NAME</c>,
/// <c>type TEXT</c>, <c>window X Y WIDTH HEIGHT</c> (moves and sizes the window; nothing headless),
/// <c>wait-for NAME [FRAMES]</c>, <c>screenshot PATH</c>. TEXT and PATH are the
/// rest of the line after one space, taken as they are: spaces are typed, and a <c>#</c> in them is
/// a letter, not a comment, so a scripted name may hold one.
/// A <c>wait-for</c> holds the rest of the script until an active object of that name (or of one
/// of several names between <c>|</c>) exists (at
/// most FRAMES frames, then the game stops with <see cref="HostExitCodes.WaitTimedOut"/>); the
/// frames of the lines after it count from the frame it was first seen. A window run is paced by
/// the real clock, so adverts and server answers come at frames nobody can write down in advance.
/// Held keys and the pointer are asserted again every frame, so a window's own polling cannot undo them.
/// </summary>
public sealed class InputScript
{
    /// <summary>
    /// The lines between two waits, by frame from the start of the segment (the first segment: from the
    /// start of the game), and the wait that ends the segment, if any.
    /// </summary>
    private sealed class Segment
    {
        public Dictionary<long, List<Action<Game, long>>> Events { get; } = [];
        public long LastFrame { get; set; } = -1;
        public long LastFrameLine { get; set; }
        public Wait? Until { get; set; }
    }

    /// <summary>A wait for the first of <see cref="Names"/> to show (a run may take one way or the other: an advert or none).</summary>
    private sealed record Wait(long From, string[] Names, long Limit, string Where)
    {
        public string Shown(Game game) => Array.Find(Names, n => game.Find(n) != null) ?? "";
        public string Said => string.Join("' or '", Names);
    }

    /// <summary>Frames a <c>wait-for</c> without a limit waits: a minute at a window's pace.</summary>
    public const long DefaultWaitFrames = 3600;

    private readonly List<Segment> _segments = [new()];
    private int _current;
    private long _segmentStart;
    private readonly List<(string Path, string Where)> _screenshots = [];
    private string? _screenshotDue;
    private long _lastFrame = -1;
    private readonly Dictionary<Key, long> _keysHeldUntil = [];
    private long _backHeldUntil = -1;
    private long _pointerUntil = -1;
    private Vector2 _pointerAt;
    private long _pointerReleaseFrame = -1;

    public int Count { get; private set; }

    /// <summary>Largest script read: far more than any test needs, far less than a machine's memory.</summary>
    public const long MaxBytes = 64L << 20;

    /// <summary>Longest line read; a script line is a few words.</summary>
    public const int MaxLineBytes = 4096;

    /// <summary>
    /// Most events kept: a touch every frame for over an hour. Each costs a few hundred bytes while
    /// it is read, so 64 MiB of one-word lines (5 million events) took 2 GB and 15 s before it.
    /// </summary>
    public const int MaxEvents = 250_000;

    public static InputScript Parse(string text, string source)
    {
        var script = new InputScript();
        int lineNo = 0;
        foreach (var raw in text.Split('\n')) script.ParseLine(raw, ++lineNo, source);
        return script;
    }

    /// <summary>
    /// Reads a script file as it streams in, within <see cref="MaxBytes"/> and <see cref="MaxLineBytes"/>,
    /// so that an endless or enormous file (a device, a pipe) is refused instead of filling memory.
    /// </summary>
    public static InputScript Load(string path)
    {
        if (Directory.Exists(path)) throw new FormatException($"{path} is a folder, not a script");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
        return Read(stream, path);
    }

    public static InputScript Read(Stream stream, string source, long maxBytes = MaxBytes)
    {
        if (stream.CanSeek && stream.Length > maxBytes) throw new FormatException(TooLarge(source, maxBytes));
        var script = new InputScript();
        var chunk = new byte[1 << 16];
        var line = new byte[MaxLineBytes];
        int length = 0, lineNo = 0;
        long total = 0;
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            total += n;
            if (total > maxBytes) throw new FormatException(TooLarge(source, maxBytes));
            for (int i = 0; i < n; i++)
            {
                byte b = chunk[i];
                if (b == (byte)'\n')
                {
                    // A newline never occurs inside a multi-byte UTF-8 sequence, so lines split on bytes.
                    script.ParseLine(Encoding.UTF8.GetString(line, 0, length), ++lineNo, source);
                    length = 0;
                }
                else if (length == MaxLineBytes)
                {
                    throw new FormatException($"{source}:{lineNo + 1}: the line is longer than {MaxLineBytes} bytes");
                }
                else
                {
                    line[length++] = b;
                }
            }
        }
        if (length > 0) script.ParseLine(Encoding.UTF8.GetString(line, 0, length), ++lineNo, source);
        return script;
    }

    private static string TooLarge(string source, long maxBytes) => $"{source}: the script is larger than {maxBytes >> 20} MiB";

    private void ParseLine(string raw, int lineNo, string source)
    {
        // Faults quote the line's words; a binary file must not put control characters on the terminal.
        var line = string.Create(raw.Length, raw, (dst, src) =>
        {
            for (int i = 0; i < src.Length; i++) dst[i] = char.IsControl(src[i]) && !char.IsWhiteSpace(src[i]) ? '?' : src[i];
        });
        if (RestOfLine(line, "type") is { } typed)
        {
            AddTyping(typed.Frame, typed.Text, $"{source}:{lineNo}");
            return;
        }
        if (RestOfLine(line, "screenshot") is { } shot)
        {
            AddScreenshot(shot.Frame, shot.Text, $"{source}:{lineNo}");
            return;
        }
        int hash = line.IndexOf('#', StringComparison.Ordinal);
        if (hash >= 0) line = line[..hash];
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return;
        string Where() => $"{source}:{lineNo}";
        if (!long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long frame) || frame < 0)
            throw new FormatException($"{Where()}: the line must start with a frame number, not '{Quote(parts[0])}'");
        if (parts.Length < 2) throw new FormatException($"{Where()}: an action is missing");
        Add(frame, parts[1], parts[2..], Where());
    }

    /// <summary>A <c>FRAME WORD TEXT</c> line (type, screenshot) as its frame and text, or null for any other line.</summary>
    private static (long Frame, string Text)? RestOfLine(string line, string word)
    {
        int i = 0;
        while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
        int frameStart = i;
        while (i < line.Length && char.IsAsciiDigit(line[i])) i++;
        if (i == frameStart || i == line.Length || !char.IsWhiteSpace(line[i])) return null;
        if (!long.TryParse(line.AsSpan(frameStart, i - frameStart), NumberStyles.None, CultureInfo.InvariantCulture, out long frame)) return null;
        while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
        if (!line.AsSpan(i).StartsWith(word) || (i + word.Length < line.Length && !char.IsWhiteSpace(line[i + word.Length]))) return null;
        i += word.Length;
        // One space ends the word; the rest, up to a Windows line end, is what is typed.
        var text = i < line.Length ? line[(i + 1)..] : "";
        if (text.EndsWith('\r')) text = text[..^1];
        return (frame, text);
    }

    /// <summary>The screenshots the script asks for, with their lines, so the host can check each path before the first frame.</summary>
    public IReadOnlyList<(string Path, string Where)> Screenshots => _screenshots;

    /// <summary>A screenshot the frame just run asked for (once); the window host saves it after drawing that frame.</summary>
    public string? TakeScreenshot()
    {
        var due = _screenshotDue;
        _screenshotDue = null;
        return due;
    }

    /// <summary>The path is the rest of the line, so it may hold spaces (and a <c>#</c>).</summary>
    private void AddScreenshot(long frame, string path, string where)
    {
        if (path.Trim().Length == 0) throw new FormatException($"{where}: 'screenshot' needs the path of the picture after it");
        _screenshots.Add((path, where));
        AddEvent(frame, (_, _) => _screenshotDue = path, where);
    }

    private void AddTyping(long frame, string text, string where)
    {
        if (text.Length == 0) throw new FormatException($"{where}: 'type' needs the text to type after it");
        AddEvent(frame, (g, _) => g.Input.TypedCharacters.AddRange(text), where);
    }

    private void Add(long frame, string action, string[] args, string where)
    {
        void Need(int n)
        {
            if (args.Length != n) throw new FormatException($"{where}: '{Quote(action)}' takes {n} argument(s), got {args.Length}");
        }
        // Each event is told the frame it acts on: after a wait-for that is not the frame written.
        Action<Game, long> ev;
        switch (action)
        {
            case "touch":
                Need(3);
                var phase = args[0] switch
                {
                    "began" => TouchPhase.Began,
                    "moved" => TouchPhase.Moved,
                    "stationary" => TouchPhase.Stationary,
                    "ended" => TouchPhase.Ended,
                    "cancelled" or "canceled" => TouchPhase.Canceled,
                    _ => throw new FormatException($"{where}: unknown touch phase '{Quote(args[0])}'"),
                };
                var x = Num(args[1], where);
                var y = Num(args[2], where);
                ev = (g, _) => g.Input.OverrideTouch(phase, new Vector2(x, y));
                break;
            case "tap":
                Need(0);
                ev = (g, now) => g.Input.QueueTap(now);
                break;
            case "swipe":
                Need(1);
                var dir = args[0] switch
                {
                    "up" => new Vector2(0, 1),
                    "down" => new Vector2(0, -1),
                    "left" => new Vector2(-1, 0),
                    "right" => new Vector2(1, 0),
                    _ => throw new FormatException($"{where}: unknown swipe direction '{Quote(args[0])}'"),
                };
                ev = (g, now) => g.Input.QueueSwipe(now, dir);
                break;
            case "back":
                Need(0);
                // The back action, whichever key the player has put it on.
                ev = (_, now) => _backHeldUntil = now + 1;
                break;
            case "back-hold":
                Need(1);
                if (!int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int hold) || hold < 1)
                    throw new FormatException($"{where}: back-hold needs a number of frames of 1 or more");
                ev = (_, now) => _backHeldUntil = now + hold;
                break;
            case "click":
                Need(1);
                var name = args[0];
                ev = (g, now) =>
                {
                    var at = g.Ui.CentreOf(name);
                    if (at == null)
                    {
                        g.Log.Warn($"Scripted click: no active control named '{name}'.");
                        return;
                    }
                    _pointerAt = at.Value;
                    _pointerUntil = now + 1;
                    _pointerReleaseFrame = now + 1;
                };
                break;
            case "key":
                Need(1);
                var keys = ParseKeys(args[0], where);
                ev = (_, now) =>
                {
                    foreach (var k in keys) _keysHeldUntil[k] = now + 1;
                };
                break;
            case "window":
                Need(4);
                var place = new int[4];
                for (int i = 0; i < 4; i++)
                {
                    if (!int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out place[i]) || Math.Abs(place[i]) > 100_000 || (i >= 2 && place[i] < 1))
                        throw new FormatException($"{where}: window needs X Y WIDTH HEIGHT in whole pixels (a size of 1 or more)");
                }
                ev = (g, _) => g.Services.PlaceWindow?.Invoke(place[0], place[1], place[2], place[3]);
                break;
            case "wait-for":
                if (args.Length is < 1 or > 2) throw new FormatException($"{where}: 'wait-for' takes a name and, if wanted, a number of frames");
                long limit = DefaultWaitFrames;
                if (args.Length == 2 && (!long.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out limit) || limit < 1))
                    throw new FormatException($"{where}: 'wait-for' needs a number of frames of 1 or more, not '{Quote(args[1])}'");
                var names = args[0].Split('|');
                if (Array.Exists(names, n => n.Length == 0)) throw new FormatException($"{where}: 'wait-for' needs names between its '|', not '{Quote(args[0])}'");
                AddWait(frame, names, limit, where);
                return;
            default:
                throw new FormatException($"{where}: unknown action '{Quote(action)}'");
        }
        AddEvent(frame, ev, where);
    }

    private void AddEvent(long frame, Action<Game, long> ev, string where)
    {
        if (Count == MaxEvents) throw new FormatException($"{where}: the script has more than {MaxEvents} events");
        var segment = _segments[^1];
        if (!segment.Events.TryGetValue(frame, out var list)) segment.Events[frame] = list = new List<Action<Game, long>>(1);
        list.Add(ev);
        if (frame > segment.LastFrame)
        {
            segment.LastFrame = frame;
            segment.LastFrameLine = LineOf(where);
        }
        _lastFrame = Math.Max(_lastFrame, frame);
        Count++;
    }

    private void AddWait(long frame, string[] names, long limit, string where)
    {
        if (Count == MaxEvents) throw new FormatException($"{where}: the script has more than {MaxEvents} events");
        var segment = _segments[^1];
        // A line before the wait that acts later than it would act in the middle of the wait, at a
        // frame that depends on how long the wait takes: it belongs after the wait.
        if (segment.LastFrame > frame)
            throw new FormatException($"{where}: line {segment.LastFrameLine} acts at frame {segment.LastFrame}, after this wait-for begins at frame {frame}; move it after the wait-for");
        segment.Until = new Wait(frame, names, limit, where);
        _segments.Add(new Segment());
        _lastFrame = Math.Max(_lastFrame, frame);
        Count++;
    }

    private static long LineOf(string where) =>
        long.TryParse(where.AsSpan(where.LastIndexOf(':') + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>A word of the script as a fault quotes it: short enough to read.</summary>
    private static string Quote(string word) => word.Length <= 40 ? word : word[..40] + "…";

    private static float Num(string s, string where) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException($"{where}: '{Quote(s)}' is not a number");

    private static Key[] ParseKeys(string combination, string where)
    {
        var names = combination.Split('+');
        var keys = new Key[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var n = names[i] switch
            {
                "Alt" => "LeftAlt",
                "Ctrl" => "LeftControl",
                "Esc" => "Escape",
                var other when other.Length == 1 && char.IsDigit(other[0]) => "D" + other,
                var other => other,
            };
            if (!Enum.TryParse<Key>(n, ignoreCase: true, out var k) || k == Key.None)
                throw new FormatException($"{where}: unknown key '{Quote(names[i])}'");
            keys[i] = k;
        }
        return keys;
    }

    /// <summary>Applies the events of the coming frame, after the host has polled its devices.</summary>
    public void Apply(Game game, long frame)
    {
        while (true)
        {
            var segment = _segments[_current];
            long at = frame - _segmentStart;
            if (segment.Events.TryGetValue(at, out var list))
            {
                foreach (var e in list) e(game, frame);
            }
            if (segment.Until is not { } wait || at < wait.From) break;
            var shown = wait.Shown(game);
            if (shown.Length == 0)
            {
                if (at - wait.From >= wait.Limit)
                {
                    game.Log.Error($"Scripted input ({wait.Where}): '{wait.Said}' did not show within {wait.Limit} frames; the game stops.");
                    game.Quit(HostExitCodes.WaitTimedOut);
                }
                break;
            }
            game.Log.Info($"Scripted input ({wait.Where}): '{shown}' shows at frame {frame}.");
            // The next lines count from here; their frame 0 is this one.
            _current++;
            _segmentStart = frame;
        }
        List<Key>? released = null;
        foreach (var (k, until) in _keysHeldUntil)
        {
            bool down = frame < until;
            game.Input.SetKey(k, down);
            if (!down) (released ??= []).Add(k);
        }
        if (released != null)
        {
            foreach (var k in released) _keysHeldUntil.Remove(k);
        }
        if (_backHeldUntil >= 0)
        {
            bool down = frame < _backHeldUntil;
            game.Input.SetActionHeld(InputAction.Back, down);
            if (!down) _backHeldUntil = -1;
        }
        if (_pointerUntil >= 0)
        {
            game.Input.SetPointer(frame < _pointerUntil, _pointerAt);
            if (frame >= _pointerReleaseFrame) _pointerUntil = -1;
        }
    }

    /// <summary>
    /// The largest frame number written in the script; without a <c>wait-for</c>, the last frame
    /// that has an event, after which a run with a script can stop.
    /// </summary>
    public long LastFrame => _lastFrame;
}
