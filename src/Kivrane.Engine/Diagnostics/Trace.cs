using System.Text;
using System.Text.Json;

namespace Kivrane.Engine;

/// <summary>
/// The event trace: one JSON object a line, each with "frame" and "event". When no trace file is
/// set every call returns at once, so the frame pays nothing for it.
/// </summary>
public sealed class Trace : IDisposable
{
    private readonly Stream? _stream;
    private readonly Utf8JsonWriter? _json;
    private readonly List<string>? _memory;
    private readonly MemoryStream? _memoryBuffer;
    private readonly object _gate = new();
    private volatile string? _fault;

    public static Trace None { get; } = new(null, false);

    public Trace(string? path, bool keepInMemory = false)
    {
        if (path != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
        }
        else if (keepInMemory)
        {
            _memoryBuffer = new MemoryStream();
            _stream = _memoryBuffer;
            _memory = [];
        }
        if (_stream != null) _json = new Utf8JsonWriter(_stream, new JsonWriterOptions { SkipValidation = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    public bool Enabled => _json != null && _fault == null;

    /// <summary>Why the trace stopped, when its file could not be written (a full disk, a device that takes no writes).</summary>
    public string? Fault => _fault;

    /// <summary>Called once, with the reason, when the trace stops on a write fault.</summary>
    public Action<string>? Faulted { get; set; }

    /// <summary>The lines written so far, when the trace is kept in memory (tests).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            if (_memory == null) return [];
            lock (_gate) return [.. _memory];
        }
    }

    private void Begin(long frame, string ev)
    {
        _json!.Reset();
        _json.WriteStartObject();
        // What happens before the first frame (the first scene's load) belongs to frame 0.
        _json.WriteNumber("frame", Math.Max(0, frame));
        _json.WriteString("event", ev);
    }

    private void End()
    {
        if (_fault != null) return;
        try
        {
            _json!.WriteEndObject();
            _json.Flush();
            if (_memoryBuffer != null)
            {
                _memory!.Add(Encoding.UTF8.GetString(_memoryBuffer.GetBuffer(), 0, (int)_memoryBuffer.Length));
                _memoryBuffer.SetLength(0);
            }
            else
            {
                _stream!.WriteByte((byte)'\n');
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The game goes on without its trace; a half-written line is all that is lost.
            _fault = e.Message;
            Faulted?.Invoke(e.Message);
        }
    }

    public void Scene(long f, string name) { if (!Enabled) return; lock (_gate) { Begin(f, "scene"); _json!.WriteString("name", name); End(); } }

    public void Instantiate(long f, string name, string resource, float x, float y)
    {
        if (!Enabled) return;
        lock (_gate) { Begin(f, "instantiate"); _json!.WriteString("name", name); _json.WriteString("resource", resource); _json.WriteNumber("x", x); _json.WriteNumber("y", y); End(); }
    }

    public void Destroy(long f, string name) { if (!Enabled) return; lock (_gate) { Begin(f, "destroy"); _json!.WriteString("name", name); End(); } }

    public void Active(long f, string name, bool value) { if (!Enabled) return; lock (_gate) { Begin(f, "active"); _json!.WriteString("name", name); _json.WriteBoolean("value", value); End(); } }

    public void Text(long f, string name, string value) { if (!Enabled) return; lock (_gate) { Begin(f, "text"); _json!.WriteString("name", name); _json.WriteString("value", value); End(); } }

    public void Sprite(long f, string name, string resource) { if (!Enabled) return; lock (_gate) { Begin(f, "sprite"); _json!.WriteString("name", name); _json.WriteString("resource", resource); End(); } }

    public void Anim(long f, string name, string param, bool value) { if (!Enabled) return; lock (_gate) { Begin(f, "anim"); _json!.WriteString("name", name); _json.WriteString("param", param); _json.WriteBoolean("value", value); End(); } }

    public void Audio(long f, string name, string action, int clip, bool loop)
    {
        if (!Enabled) return;
        lock (_gate) { Begin(f, "audio"); _json!.WriteString("name", name); _json.WriteString("action", action); _json.WriteNumber("clip", clip); _json.WriteBoolean("loop", loop); End(); }
    }

    public void Prefs(long f, string key, string value) { if (!Enabled) return; lock (_gate) { Begin(f, "prefs"); _json!.WriteString("key", key); _json.WriteString("value", value); End(); } }
    public void Prefs(long f, string key, int value) { if (!Enabled) return; lock (_gate) { Begin(f, "prefs"); _json!.WriteString("key", key); _json.WriteNumber("value", value); End(); } }

    public void Http(long f, string url) { if (!Enabled) return; lock (_gate) { Begin(f, "http"); _json!.WriteString("url", url); End(); } }

    public void LogLine(long f, string message) { if (!Enabled) return; lock (_gate) { Begin(f, "log"); _json!.WriteString("message", message); End(); } }

    /// <summary>Writes an event with string fields; for events that later parts of the game add.</summary>
    public void Event(long f, string ev, params (string Key, string Value)[] fields)
    {
        if (!Enabled) return;
        lock (_gate)
        {
            Begin(f, ev);
            foreach (var (k, v) in fields) _json!.WriteString(k, v);
            End();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _json?.Dispose();
                _stream?.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                _fault ??= e.Message;
            }
            try { _stream?.Dispose(); }
            catch (IOException) { }
        }
    }
}
