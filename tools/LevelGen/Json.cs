using System.Text.Json.Nodes;

namespace LevelGen;

/// <summary>Small builders for scene and prefab objects, so the data reads like the scene it makes.</summary>
internal static class J
{
    public static JsonObject Obj(string name, float[]? pos = null, params JsonObject[] components) => Obj(name, pos, components, []);

    public static JsonObject Obj(string name, float[]? pos, JsonObject[] components, JsonObject[] children, bool active = true, string? tag = null, float[]? scale = null)
    {
        var o = new JsonObject { ["name"] = name };
        if (tag != null) o["tag"] = tag;
        if (!active) o["active"] = false;
        if (pos != null) o["position"] = Arr(pos);
        if (scale != null) o["scale"] = Arr(scale);
        if (components.Length > 0) o["components"] = new JsonArray([.. components]);
        if (children.Length > 0) o["children"] = new JsonArray([.. children]);
        return o;
    }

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
