using Kivrane.Engine;

namespace Kivrane.Bench;

/// <summary>The store the game plays on, with its writes counted, so a frame that wrote is known for certain.</summary>
internal sealed class CountingPreferenceStore(IPreferenceStore inner) : IPreferenceStore
{
    public long Writes { get; private set; }

    public int GetInt(string key, int defaultValue) => inner.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue) => inner.GetString(key, defaultValue);
    public bool HasKey(string key) => inner.HasKey(key);

    public void SetInt(string key, int value)
    {
        Writes++;
        inner.SetInt(key, value);
    }

    public void SetString(string key, string value)
    {
        Writes++;
        inner.SetString(key, value);
    }

    public void Dispose() => inner.Dispose();
}
