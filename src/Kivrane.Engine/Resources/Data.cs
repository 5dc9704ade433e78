using System.Text.Json;

namespace Kivrane.Engine;

/// <summary>What a scene or prefab file says about one object; read-only, shared by every instance.</summary>
public sealed class ObjectData
{
    /// <summary>The tag of an object whose file gives none.</summary>
    public const string Untagged = "Untagged";

    public required string Name { get; init; }
    public string Tag { get; init; } = Untagged;
    public bool Active { get; init; } = true;
    public float[]? Position { get; init; }
    public float[]? Scale { get; init; }
    public float Rotation { get; init; }
    public bool InheritRotation { get; init; } = true;
    public List<ComponentData> Components { get; init; } = [];
    public List<ObjectData> Children { get; init; } = [];
    /// <summary>A prefab to build in this place, with this object's name, position and extra components.</summary>
    public string? Prefab { get; init; }
}

public sealed class ComponentData
{
    public required string Type { get; init; }
    public required IReadOnlyDictionary<string, JsonElement> Properties { get; init; }
}

public sealed class SceneData
{
    public required string Name { get; init; }
    public required List<ObjectData> Objects { get; init; }
}

/// <summary>
/// The properties of one component entry as a file gives them, in the file's order, found by name
/// without regard to case (a later duplicate replaces the earlier value). An entry holds a handful,
/// so a search of two arrays beats hashing; and unlike a dictionary over JSON values, whose code
/// is compiled when the first file is read, this is compiled ahead with the engine.
/// </summary>
public sealed class ComponentProperties : IReadOnlyDictionary<string, JsonElement>
{
    private string[] _keys = [];
    private JsonElement[] _values = [];
    private int _count;

    public int Count => _count;
    public string KeyAt(int i) => i < _count ? _keys[i] : throw new ArgumentOutOfRangeException(nameof(i));
    public JsonElement ValueAt(int i) => i < _count ? _values[i] : throw new ArgumentOutOfRangeException(nameof(i));

    internal void Set(string key, JsonElement value)
    {
        int i = IndexOf(key);
        if (i >= 0)
        {
            _values[i] = value;
            return;
        }
        if (_count == _keys.Length)
        {
            int size = Math.Max(4, _count * 2);
            Array.Resize(ref _keys, size);
            Array.Resize(ref _values, size);
        }
        _keys[_count] = key;
        _values[_count] = value;
        _count++;
    }

    private int IndexOf(string key)
    {
        for (int i = 0; i < _count; i++)
        {
            if (string.Equals(_keys[i], key, StringComparison.OrdinalIgnoreCase)) return i;
        }
        return -1;
    }

    public JsonElement this[string key] => IndexOf(key) is var i and >= 0 ? _values[i] : throw new KeyNotFoundException($"no property '{key}'");
    public IEnumerable<string> Keys => _keys.Take(_count);
    public IEnumerable<JsonElement> Values => _values.Take(_count);
    public bool ContainsKey(string key) => IndexOf(key) >= 0;

    public bool TryGetValue(string key, out JsonElement value)
    {
        int i = IndexOf(key);
        value = i >= 0 ? _values[i] : default;
        return i >= 0;
    }

    public IEnumerator<KeyValuePair<string, JsonElement>> GetEnumerator()
    {
        for (int i = 0; i < _count; i++) yield return new(_keys[i], _values[i]);
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
