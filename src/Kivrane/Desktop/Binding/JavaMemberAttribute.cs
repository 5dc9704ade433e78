namespace Kivrane.Desktop;

/// <summary>
/// An operation (on a method) or a field (on a property) of a platform object, under the member's
/// own name unless one is given.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property, Inherited = false)]
public sealed class JavaMemberAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;
}
