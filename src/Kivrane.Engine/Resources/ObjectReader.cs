/*
 * Builds the object tree top down: ReadObject reads one element and calls itself for each child,
 * extending the path it was given so that a fault deep inside still names its place, such as
 * $.children[1].components[0]. Unknown keys are looked for first, then the name, components and
 * children, and the optional keys last, as the result is made. The first fault throws and ends the
 * whole read, so a caller gets a complete tree or a DataException. The small helpers at the end
 * check an element's JSON kind before converting it.
 */
using System.Text.Json;

namespace Kivrane.Engine;

/// <summary>
/// Turns the JSON of a scene or prefab into <see cref="ObjectData"/>, naming the path of any fault.
/// Component properties keep the elements they were given, so the document must outlive the
/// data (the store hands in a clone, which needs no disposing).
/// </summary>
internal static class ObjectReader
{
    public static ObjectData ReadObject(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new DataException(path, "an object is required");
        // Without this a misspelt key would pass unnoticed and its default be used. Names match by
        // exact case, so "Tag" is refused where "tag" is read.
        foreach (var p in e.EnumerateObject())
        {
            if (!ObjectFileKeys.OfObject.Contains(p.Name)) throw new DataException($"{path}.{p.Name}", "unknown key");
        }
        if (!e.TryGetProperty(ObjectFileKeys.Name, out var name) || name.ValueKind != JsonValueKind.String)
            throw new DataException($"{path}.name", "a string is required");
        var comps = new List<ComponentData>();
        if (e.TryGetProperty(ObjectFileKeys.Components, out var cs))
        {
            if (cs.ValueKind != JsonValueKind.Array) throw new DataException($"{path}.components", "an array is required");
            int i = 0;
            foreach (var c in cs.EnumerateArray())
            {
                var cp = $"{path}.components[{i++}]";
                if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty(ObjectFileKeys.Type, out var t) || t.ValueKind != JsonValueKind.String)
                    throw new DataException(cp, "an object with a string 'type' is required");
                var props = new ComponentProperties();
                foreach (var p in c.EnumerateObject())
                {
                    // The type has its own place in ComponentData, so it stays out of the
                    // properties. The other keys are kept unchecked, with their values still as
                    // JSON.
                    if (p.Name != ObjectFileKeys.Type) props.Set(p.Name, p.Value);
                }
                comps.Add(new ComponentData { Type = t.GetString()!, Properties = props });
            }
        }
        var children = new List<ObjectData>();
        if (e.TryGetProperty(ObjectFileKeys.Children, out var ch))
        {
            if (ch.ValueKind != JsonValueKind.Array) throw new DataException($"{path}.children", "an array is required");
            int i = 0;
            foreach (var c in ch.EnumerateArray()) children.Add(ReadObject(c, $"{path}.children[{i++}]"));
        }
        // An absent optional key gives its default, but one that is present must have the right
        // kind: "tag": null is a fault, not Untagged. For the two flags the negated lookup makes
        // absence mean true.
        return new ObjectData
        {
            Name = name.GetString()!,
            Tag = e.TryGetProperty(ObjectFileKeys.Tag, out var tag) ? Str(tag, path + ".tag") : ObjectData.Untagged,
            Active = !e.TryGetProperty(ObjectFileKeys.Active, out var a) || Bool(a, path + ".active"),
            Position = e.TryGetProperty(ObjectFileKeys.Position, out var pos) ? Floats(pos, path + ".position", 2, 3) : null,
            Scale = e.TryGetProperty(ObjectFileKeys.Scale, out var sc) ? Floats(sc, path + ".scale", 2, 3) : null,
            Rotation = e.TryGetProperty(ObjectFileKeys.Rotation, out var r) ? Float(r, path + ".rotation") : 0,
            Components = comps,
            Children = children,
            Prefab = e.TryGetProperty(ObjectFileKeys.Prefab, out var pf) ? Str(pf, path + ".prefab") : null,
            InheritRotation = !e.TryGetProperty(ObjectFileKeys.InheritRotation, out var ir) || Bool(ir, path + ".inheritRotation"),
        };
    }

    private static string Str(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new DataException(path, "a string is required");

    private static bool Bool(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new DataException(path, "true or false is required"),
    };

    private static float Float(JsonElement e, string path) =>
        e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw new DataException(path, "a number is required");

    /// <summary>
    /// Each element is converted before the count is judged, so with limits 2 and 3, ["x"] is
    /// reported as a missing number and [1] as a wrong count. Both faults carry the path of the
    /// array, without an index.
    /// </summary>
    private static float[] Floats(JsonElement e, string path, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new DataException(path, "an array of numbers is required");
        var values = new float[e.GetArrayLength()];
        int i = 0;
        foreach (var v in e.EnumerateArray()) values[i++] = Float(v, path);
        if (values.Length < min || values.Length > max) throw new DataException(path, $"{min} to {max} numbers are required");
        return values;
    }
}
