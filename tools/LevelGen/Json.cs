using System.Text.Json.Nodes;
using Kivrane.Engine;

namespace LevelGen;

/// <summary>
/// Small builders for the engine's scene and prefab data, so the code reads like the scene it
/// makes; the engine's writer turns the data into the files the game reads.
/// </summary>
internal static class J
{
    public static ObjectData Obj(string name, float[]? pos = null, params JsonObject[] components) => Obj(name, pos, components, []);

    public static ObjectData Obj(string name, float[]? pos, JsonObject[] components, ObjectData[] children, bool active = true, string? tag = null,
        float[]? scale = null, bool inheritRotation = true) => new()
        {
            Name = name,
            Tag = tag ?? ObjectData.Untagged,
            Active = active,
            Position = pos == null ? null : Rounded(pos),
            Scale = scale == null ? null : Rounded(scale),
            Components = [.. components.Select(Component)],
            Children = [.. children],
            InheritRotation = inheritRotation,
        };

    // A component is built as JSON first because several builders add properties after the fact.
    private static ComponentData Component(JsonObject c) => new()
    {
        Type = (string)c["type"]!,
        Properties = ObjectWriter.Properties(c.Where(p => p.Key != "type")),
    };

    // Four places are finer than anything on screen and keep the files readable.
    private static float[] Rounded(float[] v) => [.. v.Select(f => (float)Math.Round(f, 4))];

    public static JsonArray Arr(params float[] v)
    {
        var a = new JsonArray();
        foreach (var f in v) a.Add(Math.Round(f, 4));
        return a;
    }

    public static JsonArray Strs(params string[] v)
    {
        var a = new JsonArray();
        foreach (var s in v) a.Add(s);
        return a;
    }

    public static JsonObject C(string type, params (string Key, JsonNode? Value)[] props)
    {
        var o = new JsonObject { ["type"] = type };
        foreach (var (k, v) in props) o[k] = v;
        return o;
    }

    public static float[] P(float x, float y, float z = 0) => [x, y, z];
}
