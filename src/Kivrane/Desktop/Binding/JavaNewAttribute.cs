namespace Kivrane.Desktop;

/// <summary>The constructor of the platform class: returns the new object, a type marked with <see cref="JavaClassAttribute"/>.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class JavaNewAttribute : Attribute;
