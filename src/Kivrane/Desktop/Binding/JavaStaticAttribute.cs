namespace Kivrane.Desktop;

/// <summary>
/// A static operation (on a method) or a static field (on a property or field) of the platform
/// class, under the member's own name unless one is given.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field, Inherited = false)]
public sealed class JavaStaticAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;
}
