using System.Text.Json;
using Kivrane.Engine;

namespace Kivrane.Desktop;

/// <summary>
/// The reminder notifications of the desktop: the registered reminder with its texts and the
/// player's on/off switch, kept in the data folder as <c>reminders.json</c>.
/// <para>
/// Schedule: a reminder is due one day (24 hours of wall-clock time) after the last play, a play
/// being a start of the game. A desktop runs no alarm of ours while the game is closed, so the
/// next start is the first moment a due reminder can be given; it is given then, once, and the
/// start counts as the new last play.
/// </para>
/// <para>
/// The game registers its reminder at every start with the status "1". That status only decides
/// the switch until the player (or the game) sets it on purpose; afterwards a registration keeps
/// the player's choice, or switching reminders off in the settings would last one start.
/// </para>
/// <para>
/// Every change is written at once, atomically (a temporary file moved over the old one), on a
/// worker so no frame waits for the disk; a damaged file is set aside and defaults are used.
/// </para>
/// </summary>
public sealed class ReminderStore
{
    public const string FileName = "reminders.json";
    public static readonly TimeSpan DueAfter = TimeSpan.FromHours(24);
    /// <summary>Bigger than any file this store writes; a larger one is not ours.</summary>
    private const int MaxFileBytes = 64 * 1024;
    private const int MaxText = 500;

    private static readonly object WriteGate = new();
    private static Task _writes = Task.CompletedTask;

    static ReminderStore()
    {
        // A change made just before the window closes must still reach the disk.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushWrites(TimeSpan.FromSeconds(2));
    }

    /// <summary>The store of the running game, for the settings panel's reminder switch.</summary>
    public static ReminderStore? Current { get; private set; }

    /// <summary>The reminder switch as the settings panel reads it: on or off.</summary>
    public static Func<bool> SwitchState { get; } = () => Current?.On ?? false;
    /// <summary>The reminder switch as the settings panel sets it.</summary>
    public static Action<bool> SetSwitch { get; } = on => Current?.SetOn(on);

    private sealed class Data
    {
        public bool Registered { get; set; }
        public string Title { get; set; } = "";
        public string Subtitle { get; set; } = "";
        public string Summary { get; set; } = "";
        public bool On { get; set; } = true;
        /// <summary>Whether the switch was set on purpose rather than by a registration.</summary>
        public bool OnChosen { get; set; }
        public DateTimeOffset? LastPlay { get; set; }
        public DateTimeOffset? LastDelivered { get; set; }

        public Data Copy() => (Data)MemberwiseClone();
    }

    private readonly Game _game;
    private readonly TimeProvider _clock;
    private readonly string _path;
    private Data _data;

    public ReminderStore(Game game, TimeProvider? clock = null)
    {
        _game = game;
        _clock = clock ?? TimeProvider.System;
        _path = Path.Combine(string.IsNullOrEmpty(game.DataDir) ? "." : game.DataDir, FileName);
        _data = Load();
        Current = this;
    }

    public string FilePath => _path;
    public bool Registered => _data.Registered;
    public string Title => _data.Title;
    public string Subtitle => _data.Subtitle;
    public string Summary => _data.Summary;
    public bool On => _data.On;
    public DateTimeOffset? LastPlay => _data.LastPlay;

    public void Register(string title, string subtitle, string summary, string status)
    {
        _data.Registered = true;
        SetTexts(title, subtitle, summary);
        if (!_data.OnChosen) _data.On = status.Contains('1', StringComparison.Ordinal);
        _game.Log.Info($"Reminder registered: {_data.Title} ({(_data.On ? "on" : "off")})");
        Save();
    }

    public void ChangeMessages(string title, string subtitle, string summary)
    {
        SetTexts(title, subtitle, summary);
        Save();
    }

    public void Cancel()
    {
        _data.Registered = false;
        _game.Log.Info("Reminder cancelled.");
        Save();
    }

    public void SetOn(bool on)
    {
        _data.On = on;
        _data.OnChosen = true;
        _game.Log.Info($"Reminders switched {(on ? "on" : "off")}.");
        Save();
    }

    /// <summary>
    /// At start-up: gives the reminder when it is due, then counts this start as the last play.
    /// Returns whether a reminder was given.
    /// </summary>
    public bool StartPlay(DesktopNotifier notifier)
    {
        var now = _clock.GetUtcNow();
        bool due = _data.Registered && _data.On && _data.LastPlay is { } last && now - last >= DueAfter;
        if (due)
        {
            var body = _data.Subtitle == _data.Summary || _data.Summary.Length == 0 ? _data.Subtitle
                : _data.Subtitle.Length == 0 ? _data.Summary : _data.Subtitle + "\n" + _data.Summary;
            notifier.Notify(_data.Title, body);
            _data.LastDelivered = now;
        }
        _data.LastPlay = now;
        Save();
        return due;
    }

    private void SetTexts(string title, string subtitle, string summary)
    {
        _data.Title = Clip(title);
        _data.Subtitle = Clip(subtitle);
        _data.Summary = Clip(summary);
    }

    private static string Clip(string? s) => s == null ? "" : s.Length <= MaxText ? s : s[..MaxText];

    // ---- the file ----------------------------------------------------------------------------

    private Data Load()
    {
        // A store made for the same folder just before (a restart in one process) may still be writing.
        FlushWrites(TimeSpan.FromSeconds(5));
        if (!File.Exists(_path)) return new Data();
        string? problem;
        try
        {
            var info = new FileInfo(_path);
            if (info.Length > MaxFileBytes) problem = $"{info.Length} bytes, more than a reminder file holds";
            else
            {
                var data = Parse(File.ReadAllBytes(_path));
                if (data != null)
                {
                    data.Title = Clip(data.Title);
                    data.Subtitle = Clip(data.Subtitle);
                    data.Summary = Clip(data.Summary);
                    return data;
                }
                problem = "empty";
            }
        }
        catch (JsonException e) { problem = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not damaged: leave it for a later start and go on with defaults.
            _game.Log.Warn($"Could not read the reminder settings {_path}: {e.Message}; defaults used.");
            return new Data();
        }
        SetAside(problem);
        return new Data();
    }

    // The file is read and written by hand, in the form the serializer gives it (camel-case
    // names, indented). The serializer's metadata for this class, even generated at build time,
    // is some hundred generic methods over bool and dates compiled at their first use, at every
    // start: on the build's path when the file is read, and beside the first frame when written.

    /// <summary>The file's content, or null for a JSON null; a JsonException for anything else that is not this file's form.</summary>
    private static Data? Parse(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException($"the file holds {Kind(root)}, not an object");
        var data = new Data();
        // Names as written, case and all; others are not this file's and are passed over.
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "registered": data.Registered = Switch(p); break;
                case "title": data.Title = Text(p)!; break;
                case "subtitle": data.Subtitle = Text(p)!; break;
                case "summary": data.Summary = Text(p)!; break;
                case "on": data.On = Switch(p); break;
                case "onChosen": data.OnChosen = Switch(p); break;
                case "lastPlay": data.LastPlay = Moment(p); break;
                case "lastDelivered": data.LastDelivered = Moment(p); break;
            }
        }
        return data;
    }

    private static bool Switch(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new JsonException($"'{p.Name}' is {Kind(p.Value)}, not true or false"),
    };

    private static string? Text(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.String => p.Value.GetString(),
        JsonValueKind.Null => null,
        _ => throw new JsonException($"'{p.Name}' is {Kind(p.Value)}, not a text"),
    };

    private static DateTimeOffset? Moment(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String when p.Value.TryGetDateTimeOffset(out var at) => at,
        _ => throw new JsonException($"'{p.Name}' is {Kind(p.Value)}, not a date and time"),
    };

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.Null => "null",
        _ => "true or false",
    };

    private static string Format(Data d)
    {
        using var bytes = new MemoryStream();
        using (var w = new Utf8JsonWriter(bytes, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteBoolean("registered", d.Registered);
            w.WriteString("title", d.Title);
            w.WriteString("subtitle", d.Subtitle);
            w.WriteString("summary", d.Summary);
            w.WriteBoolean("on", d.On);
            w.WriteBoolean("onChosen", d.OnChosen);
            WriteMoment(w, "lastPlay", d.LastPlay);
            WriteMoment(w, "lastDelivered", d.LastDelivered);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(bytes.GetBuffer(), 0, (int)bytes.Length);
    }

    private static void WriteMoment(Utf8JsonWriter w, string name, DateTimeOffset? at)
    {
        if (at is { } v) w.WriteString(name, v);
        else w.WriteNull(name);
    }

    private void SetAside(string problem)
    {
        var aside = Path.Combine(Path.GetDirectoryName(_path) ?? ".",
            $"reminders.damaged-{_clock.GetUtcNow():yyyyMMdd-HHmmss}.json");
        try
        {
            File.Move(_path, aside, overwrite: true);
            _game.Log.Warn($"The reminder settings {_path} were damaged ({problem}); set aside as {aside}, defaults used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _game.Log.Warn($"The reminder settings {_path} were damaged ({problem}) and could not be set aside ({e.Message}); defaults used.");
        }
    }

    private void Save()
    {
        // A copy as it is now, written out on the writer's thread: the first serialisation of a
        // process is dear, and the start of the game makes one.
        var data = _data.Copy();
        var path = _path;
        var log = _game.Log;
        lock (WriteGate)
        {
            _writes = _writes.ContinueWith(_ => Write(path, Format(data), log), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    private static void Write(string path, string json, Log log)
    {
        var temp = path + ".tmp";
        try
        {
            // The host made the data folder; one that is gone now is not ours to make again.
            File.WriteAllText(temp, json);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game may have closed its log by the time a late write fails.
            try { log.Warn($"Could not save the reminder settings {path}: {e.Message}"); }
            catch (ObjectDisposedException) { }
        }
    }

    /// <summary>Waits, at most the given time, for changes still being written (start-up, exit, tests).</summary>
    public static void FlushWrites(TimeSpan max)
    {
        Task pending;
        lock (WriteGate) pending = _writes;
        try { pending.Wait(max); }
        catch (AggregateException) { }
    }
}
