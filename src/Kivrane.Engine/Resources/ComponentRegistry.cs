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
    private readonly Dictionary<Type, Dictionary<string, MemberInfo>> _members = [];

    public void Register<T>(string? name = null) where T : Component, new() =>
        _factories[name ?? typeof(T).Name] = static () => new T();

    public void Register(string name, Func<Component> factory) => _factories[name] = factory;

    public bool IsKnown(string name) => _factories.ContainsKey(name);

    // Values converted from a file are kept per component entry, so making the hundredth coin of
    // a piece costs a few assignments and not another pass over the JSON. Arrays in them are
    // shared between instances and must be treated as read-only by components.
    private readonly Dictionary<ComponentData, (Func<Component> Factory, (MemberInfo Member, object? Value)[] Values)> _bound =
        new(ReferenceEqualityComparer.Instance);

    internal Component Create(ComponentData data, ResourceStore resources, string path)
    {
        if (!_bound.TryGetValue(data, out var bound))
        {
            bound = Bind(data, resources, path);
            _bound[data] = bound;
        }
        var c = bound.Factory();
        foreach (var (m, v) in bound.Values)
        {
            if (m is FieldInfo field) field.SetValue(c, v);
            else ((PropertyInfo)m).SetValue(c, v);
        }
        return c;
    }

    private (Func<Component>, (MemberInfo, object?)[]) Bind(ComponentData data, ResourceStore resources, string path)
    {
        if (!_factories.TryGetValue(data.Type, out var f)) throw new DataException($"{path}: unknown component type '{data.Type}'");
        var type0 = f().GetType();
        var members = MembersOf(type0);
        var values = new List<(MemberInfo, object?)>();
        foreach (var (key, value) in data.Properties)
        {
            if (!members.TryGetValue(key, out var m)) throw new DataException($"{path}.{key}: {data.Type} has no such property");
            var type = m is FieldInfo fi ? fi.FieldType : ((PropertyInfo)m).PropertyType;
            object? v;
            try { v = Convert(value, type, resources, $"{path}.{key}"); }
            catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
            {
                throw new DataException($"{path}.{key}: {e.Message}");
            }
            values.Add((m, v));
        }
        return (f, [.. values]);
    }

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

    internal static object? Convert(JsonElement e, Type type, ResourceStore resources, string path)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null) type = nullable;
        if (type == typeof(float)) return e.GetSingle();
        if (type == typeof(double)) return e.GetDouble();
        if (type == typeof(int)) return e.GetInt32();
        if (type == typeof(bool)) return e.GetBoolean();
        if (type == typeof(string)) return e.GetString();
        if (type.IsEnum)
        {
            var s = e.GetString() ?? "";
            return Enum.Parse(type, s.Replace('|', ','), ignoreCase: true);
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
            return new Color((byte)f[0], (byte)f[1], (byte)f[2], f.Length > 3 ? (byte)f[3] : (byte)255);
        }
        if (type == typeof(Sprite))
        {
            // A missing picture is logged by the store and leaves the object without it, still playable.
            return resources.LoadSprite(e.GetString() ?? "");
        }
        if (type == typeof(AudioClip))
        {
            return resources.LoadClip(e.GetString() ?? "");
        }
        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            if (e.ValueKind != JsonValueKind.Array) throw new DataException($"{path}: an array is required");
            var arr = Array.CreateInstance(et, e.GetArrayLength());
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                arr.SetValue(Convert(item, et, resources, $"{path}[{i}]"), i);
                i++;
            }
            return arr;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var list = (System.Collections.IList)Activator.CreateInstance(type)!;
            if (e.ValueKind != JsonValueKind.Array) throw new DataException($"{path}: an array is required");
            int i = 0;
            foreach (var item in e.EnumerateArray()) list.Add(Convert(item, et, resources, $"{path}[{i++}]"));
            return list;
        }
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) != null)
        {
            // A plain data class: bind its members the same way.
            if (e.ValueKind != JsonValueKind.Object) throw new DataException($"{path}: an object is required");
            var o = Activator.CreateInstance(type)!;
            foreach (var p in e.EnumerateObject())
            {
                var member = (MemberInfo?)type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
                    ?? type.GetProperty(p.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
                    ?? throw new DataException($"{path}.{p.Name}: {type.Name} has no such property");
                var mt = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
                var v = Convert(p.Value, mt, resources, $"{path}.{p.Name}");
                if (member is FieldInfo field) field.SetValue(o, v);
                else ((PropertyInfo)member).SetValue(o, v);
            }
            return o;
        }
        throw new DataException($"{path}: values of type {type.Name} cannot be given in a file");
    }

    private static float[] Numbers(JsonElement e, string path, int min, int max = -1)
    {
        if (max < 0) max = min;
        if (e.ValueKind != JsonValueKind.Array) throw new DataException($"{path}: an array of numbers is required");
        var list = new List<float>();
        foreach (var v in e.EnumerateArray()) list.Add(v.GetSingle());
        if (list.Count < min || list.Count > max) throw new DataException($"{path}: {min} to {max} numbers are required");
        return [.. list];
    }
}
