namespace Kivrane.Engine;

/// <summary>One fault the start-up check found: the file (relative to the content folder), where in its JSON, and what is wrong.</summary>
/// <param name="JsonPath">Where in a JSON file ("$" for the whole file); empty for pictures, sounds and missing files.</param>
public sealed record ContentProblem(string File, string JsonPath, string Problem)
{
    public override string ToString() => JsonPath.Length > 0 ? $"{File} at {JsonPath}: {Problem}" : $"{File}: {Problem}";
}
