using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Kivrane.Engine;

/// <summary>A monitor's place and size on the desktop, in screen pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window was and how big, whether it was fullscreen and on which monitor, as kept in
/// the data folder between starts. X, Y, Width and Height are those of the window when not
/// fullscreen, so a window closed in fullscreen comes back to its old place when switched back.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen, int Monitor)
{
    public const string FileName = "window.json";

    /// <summary>A hand-edited file is a few lines; anything larger is not one of ours.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Bound on any coordinate: far beyond any desktop, so nonsense is refused before arithmetic.</summary>
    private const int MaxCoordinate = 100_000;

    /// <summary>How much of the window must lie on a monitor to be reachable there (a grip on its title bar).</summary>
    internal const int MinVisibleWidth = 120, MinVisibleHeight = 60;

    public string ToJson()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("x", X);
            w.WriteNumber("y", Y);
            w.WriteNumber("width", Width);
            w.WriteNumber("height", Height);
            w.WriteBoolean("fullscreen", Fullscreen);
            w.WriteNumber("monitor", Monitor);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>Reads a stored placement; null with the reason when the text is not one.</summary>
    public static WindowPlacement? Parse(string text, out string? problem)
    {
        problem = null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
        }
        catch (JsonException e)
        {
            problem = $"it is not JSON ({e.Message})";
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = "it is not a JSON object";
                return null;
            }
            if (Int(root, "x", -MaxCoordinate, MaxCoordinate, ref problem) is not { } x
                || Int(root, "y", -MaxCoordinate, MaxCoordinate, ref problem) is not { } y
                || Int(root, "width", 1, MaxCoordinate, ref problem) is not { } width
                || Int(root, "height", 1, MaxCoordinate, ref problem) is not { } height
                || Int(root, "monitor", 0, 255, ref problem) is not { } monitor)
                return null;
            if (!root.TryGetProperty("fullscreen", out var fs) || fs.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                problem = "'fullscreen' must be true or false";
                return null;
            }
            return new WindowPlacement(x, y, width, height, fs.GetBoolean(), monitor);
        }
    }

    private static int? Int(JsonElement root, string name, int min, int max, ref string? problem)
    {
        if (root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= min && n <= max)
            return n;
        problem = $"'{name}' must be a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
        return null;
    }

    /// <summary>
    /// The placement to open with on these monitors: on the monitor it was left on while that one
    /// still shows enough of it, else on the one that shows most of it, shrunk to fit that monitor
    /// and moved fully onto it. Null with the reason when no monitor shows a grip of it (the
    /// monitor it was on is gone, or the file was edited). Without any monitor to judge by
    /// (the window system tells none), only the smallest size is enforced.
    /// </summary>
    public static WindowPlacement? Fit(WindowPlacement stored, IReadOnlyList<ScreenArea> monitors, int minWidth, int minHeight, out string? problem)
    {
        problem = null;
        int w = Math.Max(minWidth, stored.Width), h = Math.Max(minHeight, stored.Height);
        var usable = new List<(ScreenArea Area, int Index)>();
        for (int i = 0; i < monitors.Count; i++)
        {
            if (monitors[i].Width > 0 && monitors[i].Height > 0) usable.Add((monitors[i], i));
        }
        if (usable.Count == 0) return stored with { Width = w, Height = h };

        int chosen = -1;
        long best = 0;
        foreach (var (area, index) in usable)
        {
            var (ow, oh) = Overlap(stored.X, stored.Y, w, h, area);
            if (ow < Math.Min(MinVisibleWidth, w) || oh < Math.Min(MinVisibleHeight, h)) continue;
            long shown = (long)ow * oh;
            // The monitor it was left on wins while it shows a grip of the window at all.
            if (index == stored.Monitor) shown = long.MaxValue;
            if (shown > best)
            {
                best = shown;
                chosen = index;
            }
        }
        if (chosen < 0)
        {
            problem = $"a window at {stored.X},{stored.Y} of {stored.Width}x{stored.Height} lies off every screen";
            return null;
        }
        var m = monitors[chosen];
        // A monitor smaller than the smallest window gets the smallest window, from its corner.
        w = Math.Max(minWidth, Math.Min(w, m.Width));
        h = Math.Max(minHeight, Math.Min(h, m.Height));
        int x = Math.Clamp(stored.X, m.X, Math.Max(m.X, m.X + m.Width - w));
        int y = Math.Clamp(stored.Y, m.Y, Math.Max(m.Y, m.Y + m.Height - h));
        return new WindowPlacement(x, y, w, h, stored.Fullscreen, chosen);
    }

    private static (int W, int H) Overlap(int x, int y, int w, int h, ScreenArea a)
    {
        long ow = Math.Min((long)x + w, (long)a.X + a.Width) - Math.Max(x, a.X);
        long oh = Math.Min((long)y + h, (long)a.Y + a.Height) - Math.Max(y, a.Y);
        return ((int)Math.Max(0, ow), (int)Math.Max(0, oh));
    }
}

/// <summary>
/// The placement file in the data folder: read once at start, written off the frame thread when
/// the window has changed and then kept still for a moment, and once more at exit.
/// </summary>
public sealed class WindowPlacementStore
{
    private readonly Log _log;
    private readonly object _gate = new();
    private Task _writing = Task.CompletedTask;
    private WindowPlacement? _written;

    public WindowPlacementStore(string dataDir, Log log)
    {
        FilePath = Path.Combine(dataDir, WindowPlacement.FileName);
        _log = log;
    }

    public string FilePath { get; }

    /// <summary>The stored placement fitted to these monitors, or null (nothing stored, or ignored with a line in the log).</summary>
    /// <param name="size">a size asked for that wins over the stored one</param>
    public WindowPlacement? Load(IReadOnlyList<ScreenArea> monitors, int minWidth, int minHeight, (int W, int H)? size = null)
    {
        string text;
        try
        {
            var info = new FileInfo(FilePath);
            if (!info.Exists) return null;
            if (info.Length > WindowPlacement.MaxFileBytes)
            {
                _log.Warn($"The stored window place {FilePath} is ignored: it is larger than {WindowPlacement.MaxFileBytes} bytes.");
                return null;
            }
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"The stored window place {FilePath} cannot be read ({e.Message}); the window opens at its default place.");
            return null;
        }
        var stored = WindowPlacement.Parse(text, out var problem);
        if (stored == null)
        {
            _log.Warn($"The stored window place {FilePath} is ignored: {problem}.");
            return null;
        }
        lock (_gate) _written = stored;
        if (size is { } asked) stored = stored with { Width = asked.W, Height = asked.H };
        var fitted = WindowPlacement.Fit(stored, monitors, minWidth, minHeight, out problem);
        if (fitted == null) _log.Warn($"The stored window place is ignored: {problem}.");
        return fitted;
    }

    /// <summary>Writes the placement in the background, unless it is what the file holds already.</summary>
    public void SaveSoon(WindowPlacement p)
    {
        lock (_gate)
        {
            if (p == _written) return;
            _written = p;
            _writing = _writing.ContinueWith(_ => Write(p), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>At exit: writes the placement if it changed and waits for every write.</summary>
    public void SaveNow(WindowPlacement p)
    {
        SaveSoon(p);
        Task pending;
        lock (_gate) pending = _writing;
        // A stuck disk must not keep the game from ending.
        if (!pending.Wait(TimeSpan.FromSeconds(2))) _log.Warn($"The window place could not be stored in time at {FilePath}.");
    }

    private void Write(WindowPlacement p)
    {
        var temp = FilePath + ".new";
        try
        {
            File.WriteAllText(temp, p.ToJson(), new UTF8Encoding(false));
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.WarnWhenChanged("window-place-write", $"The window place cannot be stored at {FilePath}: {e.Message}");
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }
}
