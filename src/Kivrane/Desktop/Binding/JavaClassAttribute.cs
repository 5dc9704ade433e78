namespace Kivrane.Desktop;

/// <summary>
/// Names the platform class a stand-in type answers for. On a stand-in class its
/// <see cref="JavaStaticAttribute"/> and <see cref="JavaNewAttribute"/> members are bound; on one
/// of its nested object types, its <see cref="JavaMemberAttribute"/> members.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class JavaClassAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
