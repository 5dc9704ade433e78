using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Kivrane.Engine;

/// <summary>
/// Turns <see cref="ObjectData"/> back into the JSON that <see cref="ObjectReader"/> reads, for the
/// tools that make content. A value left at what the reader assumes when the key is absent is
/// left out, so files stay as short as a person would write them.
/// </summary>
public static partial class ObjectWriter
{
    /// <summary>JSON values copied as they are, through converters chosen at build time rather than by reflection.</summary>
    [JsonSerializable(typeof(JsonElement))]
    [JsonSerializable(typeof(JsonNode))]
    private sealed partial class NodeJson : JsonSerializerContext;

    public static JsonObject WriteScene(SceneData scene) =>
        new() { [ObjectFileKeys.Objects] = new JsonArray([.. scene.Objects.Select(WriteObject)]) };

    public static JsonObject WriteObject(ObjectData o)
    {
        var e = new JsonObject { [ObjectFileKeys.Name] = o.Name };
        if (o.Tag != ObjectData.Untagged) e[ObjectFileKeys.Tag] = o.Tag;
        if (!o.Active) e[ObjectFileKeys.Active] = false;
        if (o.Position != null) e[ObjectFileKeys.Position] = Floats(o.Position);
        if (o.Scale != null) e[ObjectFileKeys.Scale] = Floats(o.Scale);
        if (o.Rotation != 0) e[ObjectFileKeys.Rotation] = o.Rotation;
        if (o.Prefab != null) e[ObjectFileKeys.Prefab] = o.Prefab;
        if (o.Components.Count > 0) e[ObjectFileKeys.Components] = new JsonArray([.. o.Components.Select(WriteComponent)]);
        if (o.Children.Count > 0) e[ObjectFileKeys.Children] = new JsonArray([.. o.Children.Select(WriteObject)]);
        if (!o.InheritRotation) e[ObjectFileKeys.InheritRotation] = false;
        return e;
    }

    private static JsonObject WriteComponent(ComponentData c)
    {
        var e = new JsonObject { [ObjectFileKeys.Type] = c.Type };
        foreach (var (key, value) in c.Properties) e[key] = JsonSerializer.SerializeToNode(value, NodeJson.Default.JsonElement);
        return e;
    }

    private static JsonArray Floats(float[] values)
    {
        var a = new JsonArray();
        foreach (var v in values) a.Add((JsonNode)v);
        return a;
    }

    /// <summary>Component properties from JSON written in code, in the order given.</summary>
    public static IReadOnlyDictionary<string, JsonElement> Properties(IEnumerable<KeyValuePair<string, JsonNode?>> properties)
    {
        var d = new OrderedDictionary<string, JsonElement>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in properties) d[key] = JsonSerializer.SerializeToElement(value, NodeJson.Default.JsonNode);
        return d;
    }
}
