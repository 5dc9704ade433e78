/*
 * Reads pass straight to the wrapped store, while a write goes there first and is then traced with
 * the game's current frame index.
 */
namespace Kivrane.Engine;

/// <summary>The game's view of the store: every write also goes to the trace.</summary>
public sealed class TracedPreferences(IPreferenceStore store, Game game)
{
    /// <summary>
    /// Writes made directly through this reference skip the trace.
    /// </summary>
    public IPreferenceStore Store => store;
    public int GetInt(string key, int defaultValue) => store.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue) => store.GetString(key, defaultValue);
    public bool HasKey(string key) => store.HasKey(key);

    public void SetInt(string key, int value)
    {
        store.SetInt(key, value);
        // Runs even when the store skips an equal value, so repeated sets are traced too.
        game.Trace.Prefs(game.FrameIndex, key, value);
    }

    public void SetString(string key, string value)
    {
        // Goes first so that a write the store rejects by throwing, such as one after disposal, is
        // not traced.
        store.SetString(key, value);
        game.Trace.Prefs(game.FrameIndex, key, value);
    }
}
