namespace Kivrane.Engine;

/// <summary>The keys of scene and prefab files, shared by the reader and the writer so the two cannot drift.</summary>
internal static class ObjectFileKeys
{
    public const string Objects = "objects";
    public const string Name = "name";
    public const string Tag = "tag";
    public const string Active = "active";
    public const string Position = "position";
    public const string Scale = "scale";
    public const string Rotation = "rotation";
    public const string InheritRotation = "inheritRotation";
    public const string Prefab = "prefab";
    public const string Components = "components";
    public const string Children = "children";
    public const string Type = "type";

    public static readonly HashSet<string> OfObject = [Name, Tag, Active, Position, Scale, Rotation, Components, Children, Prefab, InheritRotation];
}
