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
