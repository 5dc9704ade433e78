/*
 * Passes each call to the Prefs of whichever game is current at that moment; nothing is cached
 * here, so values follow Game.Current when it changes, and callers choose their own fallback
 * value.
 */
using Kivrane.Engine;

namespace Kivrane;

/// <summary>The device's stored values, as the game's controllers read and write them.</summary>
public static class PreferenceStore
{
    public static int GetInt(string key, int defaultValue) => Game.Current.Prefs.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue) => Game.Current.Prefs.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Game.Current.Prefs.SetInt(key, value);
    public static void SetString(string key, string value) => Game.Current.Prefs.SetString(key, value);
    public static bool HasKey(string key) => Game.Current.Prefs.HasKey(key);
}
