namespace Kivrane.Engine;

/// <summary>A persistent store of 32-bit integers and strings, read with a default.</summary>
public interface IPreferenceStore : IDisposable
{
    int GetInt(string key, int defaultValue);
    string GetString(string key, string defaultValue);
    void SetInt(string key, int value);
    void SetString(string key, string value);
    bool HasKey(string key);
}

/// <summary>A store that lives in memory only (tests, and a fallback when no file can be used).</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, object> _values = [];
    public int GetInt(string key, int defaultValue) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public string GetString(string key, string defaultValue) => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public void SetInt(string key, int value) => _values[key] = value;
    public void SetString(string key, string value) => _values[key] = value;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void Dispose() { }
}

/// <summary>The game's view of the store: every write also goes to the trace.</summary>
public sealed class TracedPreferences(IPreferenceStore store, Game game)
{
    public IPreferenceStore Store => store;
    public int GetInt(string key, int defaultValue) => store.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue) => store.GetString(key, defaultValue);
    public bool HasKey(string key) => store.HasKey(key);

    public void SetInt(string key, int value)
    {
        store.SetInt(key, value);
        game.Trace.Prefs(game.FrameIndex, key, value);
    }

    public void SetString(string key, string value)
    {
        store.SetString(key, value);
        game.Trace.Prefs(game.FrameIndex, key, value);
    }
}
