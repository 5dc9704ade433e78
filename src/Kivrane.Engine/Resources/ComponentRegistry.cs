using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Kivrane.Engine;

/// <summary>
/// Component types that scene files may name, and the binding of a file's properties to their
/// public fields and properties (names compared without case). Pictures and sounds are given as
/// resource paths, vectors as arrays of numbers, colours as [r, g, b, a] in 0 to 255.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Func<Component>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Dictionary<string, MemberInfo>> _members = [];

    public void Register<T>(string? name = null) where T : Component, new()
    {
        _factories[name ?? typeof(T).Name] = static () => new T();
        _types.Remove(name ?? typeof(T).Name);
    }

    public void Register(string name, Func<Component> factory)
    {
        _factories[name] = factory;
        _types.Remove(name);
    }

    public bool IsKnown(string name) => _factories.ContainsKey(name);

    /// <summary>
    /// Looks up every registered type's members ahead, as binding the first file would: the start
    /// does it while its content is still being read, where the reflection costs nothing.
    /// </summary>
    internal void Prepare()
    {
        foreach (var (name, f) in _factories)
        {
            if (!_types.TryGetValue(name, out var type))
            {
                type = f().GetType();
                _types[name] = type;
            }
            MembersOf(type);
        }
    }

    // Values converted from a file are kept per component entry, so making the hundredth coin of
    // a piece costs a few assignments and not another pass over the JSON. Arrays in them are
    // shared between instances and must be treated as read-only by components. A fault is kept
    // too: the entry is not bound again for every object made from it.
    private readonly Dictionary<ComponentData, Bound> _bound = new(ReferenceEqualityComparer.Instance);

    private sealed record Bound(Func<Component>? Factory, (MemberInfo Member, object? Value)[] Values, DataException? Fault);

    internal Component Create(ComponentData data, ResourceStore resources, string path)
    {
        if (!_bound.TryGetValue(data, out var bound))
        {
            bound = Bind(data, resources, path, problems: null);
            _bound[data] = bound;
        }
        if (bound.Fault != null) throw bound.Fault;
        var c = bound.Factory!();
        foreach (var (m, v) in bound.Values)
        {
            if (m is FieldInfo field) field.SetValue(c, v);
            else ((PropertyInfo)m).SetValue(c, v);
        }
        return c;
    }

    /// <summary>
    /// Binds a component entry as the start-up check does: every property is tried and every
    /// fault added to <paramref name="problems"/>, and pictures and sounds must exist and be
    /// usable (at run time a missing one only leaves the object without it). A clean entry is
    /// kept, so the first object made from it costs nothing more.
    /// </summary>
    internal void Check(ComponentData data, ResourceStore resources, string path, List<DataException> problems)
    {
        int before = problems.Count;
        var bound = Bind(data, resources, path, problems);
        if (problems.Count == before) _bound.TryAdd(data, bound);
    }

    private Bound Bind(ComponentData data, ResourceStore resources, string path, List<DataException>? problems)
    {
        bool strict = problems != null;
        if (!_factories.TryGetValue(data.Type, out var f)) return Fault(new DataException(path, $"unknown component type '{data.Type}'"));
        if (!_types.TryGetValue(data.Type, out var type0))
        {
            type0 = f().GetType();
            _types[data.Type] = type0;
        }
        var members = MembersOf(type0);
        // Read files hold their own kind of property list, gone through by place; lists and
        // pairs of values are compiled when first used, and the start binds every file.
        var given = data.Properties as ComponentProperties;
        int count = given?.Count ?? data.Properties.Count;
        var keys = given == null ? data.Properties.Keys.ToArray() : null;
        var values = new (MemberInfo, object?)[count];
        int bound = 0;
        for (int i = 0; i < count; i++)
        {
            var key = given?.KeyAt(i) ?? keys![i];
            var value = given?.ValueAt(i) ?? data.Properties[key];
            try
            {
                if (!members.TryGetValue(key, out var m)) throw new DataException($"{path}.{key}", $"{data.Type} has no such property");
                var type = m is FieldInfo fi ? fi.FieldType : ((PropertyInfo)m).PropertyType;
                values[bound++] = (m, Convert(value, type, resources, $"{path}.{key}", strict));
            }
            catch (DataException e)
            {
                if (!strict) return Fault(e);
                problems!.Add(e);
            }
        }
        if (bound < count) Array.Resize(ref values, bound);
        return new Bound(f, values, null);

        Bound Fault(DataException e)
        {
            problems?.Add(e);
            return new Bound(null, [], e);
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component types, and the types of their fields, are the game's and the engine's own; a trimmed publish keeps both assemblies whole (TrimmerRootAssembly in Kivrane.csproj), and the start's content check binds every one named in content.")]
    private Dictionary<string, MemberInfo> MembersOf(Type t)
    {
        if (_members.TryGetValue(t, out var m)) return m;
        m = new Dictionary<string, MemberInfo>(StringComparer.OrdinalIgnoreCase);
        foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!f.IsInitOnly) m[f.Name] = f;
        }
        foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.CanWrite && p.SetMethod!.IsPublic && p.GetIndexParameters().Length == 0) m.TryAdd(p.Name, p);
        }
        _members[t] = m;
        return m;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Component types, and the types of their fields, are the game's and the engine's own; a trimmed publish keeps both assemblies whole (TrimmerRootAssembly in Kivrane.csproj), and the start's content check binds every one named in content.")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Component types, and the types of their fields, are the game's and the engine's own; a trimmed publish keeps both assemblies whole (TrimmerRootAssembly in Kivrane.csproj), and the start's content check binds every one named in content.")]
    internal static object? Convert(JsonElement e, Type type, ResourceStore resources, string path, bool strict = false)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null) type = nullable;
        if (type == typeof(float)) return Number(e, path).GetSingle();
        if (type == typeof(double)) return Number(e, path).GetDouble();
        if (type == typeof(int))
        {
            return Number(e, path, "a whole number").TryGetInt32(out var n) ? n : throw new DataException(path, $"a whole number is required, not {e.GetRawText()}");
        }
        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw new DataException(path, $"true or false is required, not {Kind(e)}"),
            };
        }
        if (type == typeof(string)) return Text(e, path, "a string");
        if (type.IsEnum)
        {
            var s = Text(e, path, "a name");
            if (Enum.TryParse(type, s.Replace('|', ','), ignoreCase: true, out var v) && !int.TryParse(s, out _)) return v;
            throw new DataException(path, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        if (type == typeof(Vector2))
        {
            var f = Numbers(e, path, 2);
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector3))
        {
            var f = Numbers(e, path, 2, 3);
            return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0);
        }
        if (type == typeof(Color))
        {
            var f = Numbers(e, path, 3, 4);
            foreach (var c in f)
            {
                if (c is < 0 or > 255) throw new DataException(path, "colour parts from 0 to 255 are required");
            }
            return new Color((byte)f[0], (byte)f[1], (byte)f[2], f.Length > 3 ? (byte)f[3] : (byte)255);
        }
        if (type == typeof(Sprite))
        {
            var name = Text(e, path, "a picture's resource path");
            if (!strict) return resources.LoadSprite(name); // a missing picture is logged by the store; the object is still playable
            var r = resources.ReadSprite(name);
            return r.Value ?? throw new DataException(path, $"the picture '{name}' {r.Problem}");
        }
        if (type == typeof(AudioClip))
        {
            var name = Text(e, path, "a sound's resource path");
            if (!strict) return resources.LoadClip(name);
            var r = resources.ReadClip(name);
            return r.Value ?? throw new DataException(path, $"the sound '{name}' {r.Problem}");
        }
        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            if (e.ValueKind != JsonValueKind.Array) throw new DataException(path, $"an array is required, not {Kind(e)}");
            var arr = Array.CreateInstance(et, e.GetArrayLength());
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                arr.SetValue(Convert(item, et, resources, $"{path}[{i}]", strict), i);
                i++;
            }
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            if (e.ValueKind != JsonValueKind.Array) throw new DataException(path, $"an array is required, not {Kind(e)}");
            int i = 0;
            foreach (var item in e.EnumerateArray()) list.Add(Convert(item, et, resources, $"{path}[{i++}]", strict));
            return list;
        }
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) != null)
        {
            // A plain data class: bind its members the same way.
            if (e.ValueKind != JsonValueKind.Object) throw new DataException(path, $"an object is required, not {Kind(e)}");
            var o = Activator.CreateInstance(type)!;
            foreach (var p in e.EnumerateObject())
            {
                var member = (MemberInfo?)type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
                    ?? type.GetProperty(p.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
                    ?? throw new DataException($"{path}.{p.Name}", $"{type.Name} has no such property");
                var mt = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
                var v = Convert(p.Value, mt, resources, $"{path}.{p.Name}", strict);
                if (member is FieldInfo field) field.SetValue(o, v);
                else ((PropertyInfo)member).SetValue(o, v);
            }
            return o;
        }
        throw new DataException(path, $"values of type {type.Name} cannot be given in a file");
    }

    private static JsonElement Number(JsonElement e, string path, string what = "a number") =>
        e.ValueKind == JsonValueKind.Number ? e : throw new DataException(path, $"{what} is required, not {Kind(e)}");

    private static string Text(JsonElement e, string path, string what) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new DataException(path, $"{what} is required, not {Kind(e)}");

    /// <summary>How a wrong value is named in a fault: short values as they are written, others by kind.</summary>
    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        _ when e.GetRawText().Length <= 24 => e.GetRawText(),
        JsonValueKind.String => "a long string",
        _ => "a long value",
    };

    private static float[] Numbers(JsonElement e, string path, int min, int max = -1)
    {
        if (max < 0) max = min;
        if (e.ValueKind != JsonValueKind.Array) throw new DataException(path, $"an array of numbers is required, not {Kind(e)}");
        var values = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var v in e.EnumerateArray())
        {
            values[i] = Number(v, $"{path}[{i}]").GetSingle();
            i++;
        }
        if (values.Length < min || values.Length > max) throw new DataException(path, $"{min} to {max} numbers are required");
        return values;
    }
}
