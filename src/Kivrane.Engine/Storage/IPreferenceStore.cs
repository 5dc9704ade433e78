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
